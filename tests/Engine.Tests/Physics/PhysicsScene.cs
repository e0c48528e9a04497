/*
 * Wraps one Simulation for the physics tests: Floor and Box create bodies in it, Steps advances
 * it, and PositionOf and VelocityOf read components back from the same world. The scene owns the
 * simulation, so disposing the scene disposes it.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Engine.Tests.Physics;

/// <summary>A simulation with helpers for the usual bodies: a static floor whose top is at y = 0, and unit boxes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Simulation = new Simulation();
    }

    public Simulation Simulation { get; }

    public PhysicsSystem Physics => Simulation.Physics;

    public EntityManager Entities => Simulation.World.EntityManager;

    /// <summary>
    /// Position is the centre: one unit thick at y = −0.5 puts the top at 0.
    /// </summary>
    public Entity Floor(CollisionFilter? filter = null) => Physics.CreateBody(new BodyDescriptor
    {
        Motion = BodyMotion.Static,
        Size = new Vector3(20, 1, 20),
        Position = new Vector3(0, -0.5f, 0),
        Filter = filter ?? CollisionFilter.Default,
    });

    /// <summary>
    /// Shape and size stay at the descriptor's defaults.
    /// </summary>
    public Entity Box(Vector3 position, CollisionFilter? filter = null, float gravity = 1f, BodyMotion motion = BodyMotion.Dynamic) =>
        Physics.CreateBody(new BodyDescriptor
        {
            Position = position,
            Filter = filter ?? CollisionFilter.Default,
            GravityFactor = gravity,
            Motion = motion,
        });

    public Vector3 PositionOf(Entity entity) => Entities.GetComponent<Position>(entity).Value;

    public PhysicsVelocity VelocityOf(Entity entity) => Entities.GetComponent<PhysicsVelocity>(entity);

    /// <summary>
    /// Calls Step directly rather than Advance, so exactly count steps run, with no frame time or
    /// cap involved.
    /// </summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Simulation.Step();
    }

    public void Dispose() => Simulation.Dispose();
}
