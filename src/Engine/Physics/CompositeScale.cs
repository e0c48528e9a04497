using System.Numerics;

namespace Moxaro.Engine.Physics;

/// <summary>A 4x4 scale matrix for drawing an entity; the physics step ignores it, so a body's collider keeps its created size.</summary>
public struct CompositeScale
{
    /// <summary>Makes a scale matrix with the given diagonal.</summary>
    public CompositeScale(Vector3 scale)
    {
        Value = Matrix4x4.CreateScale(scale);
    }

    /// <summary>The matrix; its diagonal (M11, M22, M33) is the scale.</summary>
    public Matrix4x4 Value;

    /// <summary>The diagonal (x, y, z).</summary>
    public readonly Vector3 Scale => new(Value.M11, Value.M22, Value.M33);
}
