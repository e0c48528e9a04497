/*
 * Checks how Simulation.Advance turns uneven frame times into whole fixed steps of 1/60 s.
 * StepRecorder runs as a system in the simulation's world and stores the time of each update, so
 * the test can compare the number, length and numbering of steps with a table.
 */
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Engine.Tests.Physics;

public class SimulationTests
{
    public sealed class StepRecorder : SystemBase
    {
        public readonly List<StepTime> Steps = new();
        public PhysicsSystem? PhysicsSeenFirst;

        protected internal override void OnUpdate(in StepTime time)
        {
            Steps.Add(time);
            // Kept from the first update only; it stays null if the first system is not the
            // physics system, and the final check then fails.
            PhysicsSeenFirst ??= World.Systems[0] as PhysicsSystem;
        }
    }

    /// <summary>
    /// Unused time carries over: 1/120 s runs nothing, a second 1/120 s completes a step. One
    /// second would need 60 steps, but 8 run and the rest is dropped, so the next frame runs 1
    /// rather than catching up.
    /// </summary>
    public static TheoryData<string, float[], int[]> Frames => new()
    {
        { "a 60 Hz frame runs one step", new[] { 1f / 60f, 1f / 60f }, new[] { 1, 1 } },
        { "a zero frame runs nothing", new[] { 0f }, new[] { 0 } },
        { "two half frames add up to one step", new[] { 1f / 120f, 1f / 120f }, new[] { 0, 1 } },
        { "a 30 Hz frame runs two steps", new[] { 1f / 30f }, new[] { 2 } },
        { "a frame a hair short of 1/60 s still steps", new[] { 0.0166666f, 0.0166666f, 0.0166666f }, new[] { 1, 1, 1 } },
        { "a one-second stall runs the cap and drops the rest", new[] { 1f, 1f / 60f }, new[] { 8, 1 } },
        { "negative and non-finite frames count as zero", new[] { -1f, float.NaN, float.PositiveInfinity, 1f / 60f }, new[] { 0, 0, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Advance_runs_the_whole_group_once_per_covered_step(string name, float[] frames, int[] expectedSteps)
    {
        using var simulation = new Simulation();
        var recorder = simulation.World.GetOrCreateSystem<StepRecorder>();
        int total = 0;

        for (int i = 0; i < frames.Length; i++)
        {
            simulation.Advance(frames[i]);
            total += expectedSteps[i];
            Assert.True(expectedSteps[i] == simulation.LastAdvanceSteps, $"{name}: frame {i}");
            Assert.Equal(total, recorder.Steps.Count);
        }

        Assert.All(recorder.Steps, s => Assert.Equal(Simulation.FixedDeltaTime, s.DeltaTime));
        // Step indices start at 0 and continue without gaps across Advance calls.
        Assert.Equal(Enumerable.Range(0, total).Select(i => (long)i), recorder.Steps.Select(s => s.StepIndex));
        if (total > 0) Assert.Same(simulation.Physics, recorder.PhysicsSeenFirst);
    }
}
