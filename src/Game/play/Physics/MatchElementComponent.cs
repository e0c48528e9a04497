using System.Numerics;
using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

/// <summary>Present while the tray or the automatic match holds an element: the move it is making and the state it is in.</summary>
public struct MatchElementComponent
{
    /// <summary>The element state, as an <see cref="ElementState"/> value.</summary>
    public int state;

    /// <summary>1 once the current move reached its target, else 0.</summary>
    public int complete;

    /// <summary>Travel speed toward <see cref="target"/>, world units per second.</summary>
    public float velocity;

    /// <summary>Uniform scale to reach with the move; negative leaves the scale alone.</summary>
    public float targetScale;

    /// <summary>Target position.</summary>
    public Vector3 target;

    /// <summary>Target rotation.</summary>
    public Quaternion targetQuaternion;

    /// <summary>1 when bound for the left slot in an automatic match, else 0.</summary>
    public int left;

    /// <summary>The partner in an automatic match; null otherwise.</summary>
    public Entity other;
}
