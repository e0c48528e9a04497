namespace Moxaro.Engine.Ecs;

/// <summary>A unit of per-step logic in a world's simulation group; order it against others with <see cref="UpdateAfterAttribute"/> and <see cref="UpdateBeforeAttribute"/>.</summary>
public abstract class SystemBase
{
    private World? _world;

    /// <summary>The world that created the system.</summary>
    public World World => _world ?? throw new InvalidOperationException("A system belongs to a world only once World.GetOrCreateSystem made it.");

    /// <summary>The entity manager of the system's world.</summary>
    public EntityManager EntityManager => World.EntityManager;

    /// <summary>Where the system runs relative to ordinary systems: below zero before all of them, above zero after.</summary>
    internal virtual int OrderBand => 0;

    internal void Attach(World world) => _world = world;

    /// <summary>Called once when the world creates the system; may fetch or create other systems.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Called once when the world is disposed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called once per simulation step; structural changes are allowed here, so iterate over query snapshots.</summary>
    protected internal abstract void OnUpdate(in StepTime time);
}
