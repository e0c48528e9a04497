using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>Where and how elements sit in the tray.</summary>
public struct MatchSettings
{
    /// <summary>Slots 0.4 above their marks, the centre on its mark, elements turned half round about y, shrunk to 0.2 at the centre.</summary>
    public static MatchSettings defaultSettings => new()
    {
        matchPointOffset = new Vector3(0f, 0.4f, 0f),
        centerPointOffset = Vector3.Zero,
        elementRotation = new Vector3(0f, 180f, 0f),
        elementScale = 0.2f,
    };

    /// <summary>Added to both slot points of the tray.</summary>
    public Vector3 matchPointOffset;

    /// <summary>Added to the tray's centre point.</summary>
    public Vector3 centerPointOffset;

    /// <summary>Euler angles in degrees of an element in the tray.</summary>
    public Vector3 elementRotation;

    /// <summary>The uniform scale a matched element shrinks to at the centre.</summary>
    public float elementScale;
}
