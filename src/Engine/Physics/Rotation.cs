using System.Numerics;

namespace Moxaro.Engine.Physics;

/// <summary>World rotation of an entity.</summary>
public struct Rotation
{
    /// <summary>Makes a rotation.</summary>
    public Rotation(Quaternion value)
    {
        Value = value;
    }

    /// <summary>The rotation; normalised before it reaches the physics engine.</summary>
    public Quaternion Value;
}
