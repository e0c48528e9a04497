using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>One per tray: the world positions of its two slots and its centre, as converted.</summary>
public struct PairMatchComponent
{
    /// <summary>World position of the left slot.</summary>
    public Vector3 leftPoint;

    /// <summary>World position of the right slot.</summary>
    public Vector3 rightPoint;

    /// <summary>World position of the tray's centre.</summary>
    public Vector3 centerPoint;
}
