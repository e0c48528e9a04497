using System.Numerics;

namespace Moxaro.Engine.Physics;

/// <summary>World position of an entity; for a body, the centre of its collider.</summary>
public struct Position
{
    /// <summary>Makes a position.</summary>
    public Position(Vector3 value)
    {
        Value = value;
    }

    /// <summary>The position in world units.</summary>
    public Vector3 Value;
}
