using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>One per element: its kind and the pose it returns to on a reset.</summary>
public struct ElementComponent
{
    /// <summary>Kind of object; both elements of a pair carry the same id.</summary>
    public int id;

    /// <summary>Start position in world space.</summary>
    public Vector3 startPos;

    /// <summary>Start scale.</summary>
    public Vector3 startScale;

    /// <summary>Start rotation.</summary>
    public Quaternion startRotation;
}
