using System.Numerics;
using Moxaro.Engine.Physics;

namespace Moxaro.Game.Play;

/// <summary>Scene data of the body a node becomes on conversion: its collider in the node's own units, how it moves and what it meets.</summary>
public sealed class PhysicsShapeAuthoring : Component
{
    /// <summary>The collider's geometry; elements use a box or a cylinder, the only shapes whose material the settings change.</summary>
    public ColliderShape shape = ColliderShape.Box;

    /// <summary>A box's full extents, or a cylinder's radius (x) and height (y), before the node's scale.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>How the body moves.</summary>
    public BodyMotion motion = BodyMotion.Dynamic;

    /// <summary>Mass of a dynamic body.</summary>
    public float mass = 1f;

    /// <summary>Collision categories the body belongs to.</summary>
    public uint belongsTo = uint.MaxValue;

    /// <summary>Collision categories the body collides with.</summary>
    public uint collidesWith = uint.MaxValue;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger;

    /// <summary>The descriptor of the body for the node's current world pose and scale.</summary>
    public BodyDescriptor Describe()
    {
        var scale = Abs(Node.LossyScale);
        var scaled = shape switch
        {
            // A cylinder's radius follows the larger of the two horizontal scales, so it still covers the drawn shape.
            ColliderShape.Cylinder => new Vector3(size.X * MathF.Max(scale.X, scale.Z), size.Y * scale.Y, 0f),
            ColliderShape.Sphere => new Vector3(size.X * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 0f, 0f),
            ColliderShape.Capsule => new Vector3(size.X * MathF.Max(scale.X, scale.Z), size.Y * scale.Y, 0f),
            _ => size * scale,
        };
        return new BodyDescriptor
        {
            Shape = shape,
            Size = scaled,
            Motion = motion,
            Mass = mass,
            Filter = new CollisionFilter(belongsTo, collidesWith),
            IsTrigger = isTrigger,
            Position = Node.Position,
            Rotation = Node.Rotation,
        };
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
