using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>Present while an element's scale springs toward a target: grown while held, back to its start size when let go.</summary>
public struct SpringElementComponent
{
    /// <summary>The absolute scale to reach.</summary>
    public Vector3 targetScale;

    /// <summary>Scale units per second; positive grows, negative shrinks.</summary>
    public float velocity;
}
