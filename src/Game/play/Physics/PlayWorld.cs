using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Game.Play;

/// <summary>The play's entity world: the default world with its fixed-step simulation, the four play systems and the nodes that draw the entities.</summary>
/// <remarks>
/// Made on first use for the booted application and remade after a new boot, so every boot starts from an empty world.
/// Each frame the simulation runs the steps the frame's scaled time covers, then the drawn nodes take their entities' poses.
/// </remarks>
public static class PlayWorld
{
    private static Simulation? s_simulation;
    private static object? s_backend;

    /// <summary>The simulation of the default world.</summary>
    public static Simulation simulation => Ensure();

    /// <summary>The default entity world.</summary>
    public static World world => Ensure().World;

    /// <summary>The default world's entity manager.</summary>
    public static EntityManager entityManager => Ensure().World.EntityManager;

    /// <summary>The default world's physics step.</summary>
    public static PhysicsSystem physics => Ensure().Physics;

    /// <summary>True once the world exists for the booted application.</summary>
    public static bool exists => s_simulation != null && !s_simulation.World.IsDisposed && ReferenceEquals(s_backend, Application.Backend);

    /// <summary>Makes the world, its systems and the frame hook when they do not exist for the booted application.</summary>
    public static Simulation Ensure()
    {
        if (exists) return s_simulation!;
        Shutdown();
        s_backend = Application.Backend;
        var w = new World("Default");
        World.Default = w;
        var simulation = new Simulation(w);
        // Created in frame order; the update attributes keep that order whoever asks for a system first.
        w.GetOrCreateSystem<PickSystem>();
        w.GetOrCreateSystem<SpringSystem>();
        w.GetOrCreateSystem<PairMatchSystem>();
        w.GetOrCreateSystem<ElementSystem>();
        s_simulation = simulation;
        Application.Simulate -= OnSimulate;
        Application.Simulate += OnSimulate;
        return simulation;
    }

    /// <summary>Disposes the world and drops the frame hook and the drawn nodes; the next use makes a new one.</summary>
    public static void Shutdown()
    {
        Application.Simulate -= OnSimulate;
        EntityNodes.Clear();
        if (s_simulation != null)
        {
            var w = s_simulation.World;
            s_simulation.Dispose();
            if (!w.IsDisposed) w.Dispose();
            if (World.Default == w) World.Default = null;
        }
        s_simulation = null;
        s_backend = null;
    }

    private static void OnSimulate(float deltaTime)
    {
        var simulation = s_simulation;
        if (simulation == null || simulation.World.IsDisposed) return;
        simulation.Advance(deltaTime);
        EntityNodes.Sync(simulation.World.EntityManager);
    }
}
