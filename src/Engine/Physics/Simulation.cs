using Moxaro.Engine.Ecs;

namespace Moxaro.Engine.Physics;

/// <summary>Runs a world's simulation group (the physics step, then the systems, then the end-of-step command buffers) at a fixed 1/60 s.</summary>
/// <remarks>Call <see cref="Advance"/> once per frame with the frame's scaled delta: it runs as many whole steps as the time covers.</remarks>
public sealed class Simulation : IDisposable
{
    /// <summary>Seconds simulated by one step.</summary>
    public const float FixedDeltaTime = 1f / 60f;

    private const double StepSeconds = 1.0 / 60.0;

    // A frame delta measured a hair short of 1/60 s still counts as one step.
    private const double Tolerance = 1e-6;

    private readonly bool _ownsWorld;
    private double _accumulator;
    private int _maxStepsPerFrame = 8;

    /// <summary>Runs over the given world, or over a new one that the simulation then owns and disposes.</summary>
    public Simulation(World? world = null)
    {
        _ownsWorld = world is null;
        World = world ?? new World();
        Physics = World.GetOrCreateSystem<PhysicsSystem>();
        EndCommandBuffers = World.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
    }

    /// <summary>The entity world whose group is stepped.</summary>
    public World World { get; }

    /// <summary>The world's physics step.</summary>
    public PhysicsSystem Physics { get; }

    /// <summary>The command-buffer system that plays back at the end of every step.</summary>
    public EndSimulationCommandBufferSystem EndCommandBuffers { get; }

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Seconds simulated so far.</summary>
    public double ElapsedTime => StepCount * StepSeconds;

    /// <summary>Steps run by the last <see cref="Advance"/>.</summary>
    public int LastAdvanceSteps { get; private set; }

    /// <summary>Most steps one frame may run; time beyond it is dropped, so one long stall does not make every later frame slow too.</summary>
    public int MaxStepsPerFrame
    {
        get => _maxStepsPerFrame;
        set => _maxStepsPerFrame = Math.Max(1, value);
    }

    /// <summary>Adds the frame's time and runs every whole step it completes; a frame too short for a step runs no system at all.</summary>
    public void Advance(float frameDelta)
    {
        if (float.IsFinite(frameDelta) && frameDelta > 0) _accumulator += frameDelta;
        int steps = 0;
        while (_accumulator + Tolerance >= StepSeconds && steps < _maxStepsPerFrame)
        {
            _accumulator -= StepSeconds;
            steps++;
            Step();
        }

        if (_accumulator + Tolerance >= StepSeconds) _accumulator = 0;
        LastAdvanceSteps = steps;
    }

    /// <summary>Runs one step now, outside the accumulator.</summary>
    public void Step()
    {
        var time = new StepTime(FixedDeltaTime, (StepCount + 1) * StepSeconds, StepCount);
        StepCount++;
        World.Update(time);
    }

    /// <summary>Disposes the world when the simulation made it.</summary>
    public void Dispose()
    {
        if (_ownsWorld) World.Dispose();
    }
}
