using System.Diagnostics;
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Bench.Physics;

/// <summary>Times one simulation step for piles of boxes and cylinders falling into a walled box. Run by hand: dotnet run -c Release --project bench/Physics [-- sizes], or with --quick for a short check.</summary>
public static class Program
{
    private static int SettleSteps = 600;
    private static int PlaySteps = 1200;
    private static int LongPlaySteps = 6000;

    public static int Main(string[] args)
    {
        // --quick: one small pile and short phases, so a build can check that every path still runs.
        bool quick = args.Contains("--quick");
        if (quick) (SettleSteps, PlaySteps, LongPlaySteps) = (60, 120, 120);
        string[] numbers = args.Where(a => a != "--quick").ToArray();
        int[] sizes = numbers.Length > 0 ? numbers.Select(int.Parse).ToArray() : quick ? new[] { 40 } : new[] { 40, 100, 300 };
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical processors, " +
                          $"{(Debugger.IsAttached ? "debugger attached" : "no debugger")}, optimized build: {IsOptimized()}");
        Console.WriteLine($"settle = the first {SettleSteps} steps after spawning; play = the next {PlaySteps} steps, with a stand-in system " +
                          "casting 4 rays, reading the trigger pairs and dragging one body per step.");

        // Warm-up: runs every code path until the JIT has settled on its optimised code.
        for (int i = 0; i < (quick ? 1 : 3); i++) Run(quick ? 20 : 100, multiThreaded: i == 2, quiet: true);

        Console.WriteLine();
        Console.WriteLine("bodies  threads  phase    median ms   p95 ms   max ms   B/step(this thread)   B/step(all threads)");
        foreach (int size in sizes)
        {
            Run(size, multiThreaded: false, quiet: false);
            Run(size, multiThreaded: true, quiet: false);
        }

        return 0;
    }

    private static bool IsOptimized() =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];

    private static void Run(int bodies, bool multiThreaded, bool quiet)
    {
        using var simulation = new Simulation();
        simulation.Physics.MultiThreaded = multiThreaded;
        var load = simulation.World.GetOrCreateSystem<PlayLoad>();
        BuildBox(simulation.Physics);
        load.Pile = Spawn(simulation.Physics, bodies);

        var settle = Measure(simulation, SettleSteps);
        load.Dragging = true;
        var play = Measure(simulation, PlaySteps);
        if (quiet) return;

        // The engine's own collections grow to the largest contact set seen; the late figures show play once they have.
        for (int i = 0; i < LongPlaySteps; i++) simulation.Step();
        var steady = Measure(simulation, PlaySteps);

        string threads = multiThreaded ? "pool" : "1";
        Console.WriteLine(settle.Format(bodies, threads, "settle"));
        Console.WriteLine(play.Format(bodies, threads, "play"));
        Console.WriteLine(steady.Format(bodies, threads, "steady"));
    }

    private static Figures Measure(Simulation simulation, int steps)
    {
        var times = new double[steps];
        long threadBytes = GC.GetAllocatedBytesForCurrentThread();
        long allBytes = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            simulation.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        threadBytes = GC.GetAllocatedBytesForCurrentThread() - threadBytes;
        allBytes = GC.GetTotalAllocatedBytes(precise: true) - allBytes;
        Array.Sort(times);
        return new Figures(times[steps / 2], times[(int)(steps * 0.95)], times[^1], (double)threadBytes / steps, (double)allBytes / steps);
    }

    private readonly record struct Figures(double Median, double P95, double Max, double ThreadBytes, double AllBytes)
    {
        public string Format(int bodies, string threads, string phase) =>
            $"{bodies,6}  {threads,7}  {phase,-6}  {Median,10:F3}  {P95,7:F3}  {Max,7:F3}  {ThreadBytes,20:F1}  {AllBytes,20:F1}";
    }

    /// <summary>A 3 x 4 floor (about the play box) with walls 6 high, and a trigger volume over one end as a tray would be.</summary>
    private static void BuildBox(PhysicsSystem physics)
    {
        var floor = new CollisionFilter(1, uint.MaxValue);
        physics.CreateBody(new BodyDescriptor { Motion = BodyMotion.Static, Size = new Vector3(4, 1, 5), Position = new Vector3(0, -0.5f, 0), Filter = floor });
        physics.CreateBody(new BodyDescriptor { Motion = BodyMotion.Static, Size = new Vector3(0.5f, 6, 5), Position = new Vector3(-1.75f, 3, 0), Filter = floor });
        physics.CreateBody(new BodyDescriptor { Motion = BodyMotion.Static, Size = new Vector3(0.5f, 6, 5), Position = new Vector3(1.75f, 3, 0), Filter = floor });
        physics.CreateBody(new BodyDescriptor { Motion = BodyMotion.Static, Size = new Vector3(4, 6, 0.5f), Position = new Vector3(0, 3, -2.25f), Filter = floor });
        physics.CreateBody(new BodyDescriptor { Motion = BodyMotion.Static, Size = new Vector3(4, 6, 0.5f), Position = new Vector3(0, 3, 2.25f), Filter = floor });
        physics.CreateBody(new BodyDescriptor
        {
            Motion = BodyMotion.Static,
            IsTrigger = true,
            Size = new Vector3(1.5f, 0.8f, 0.8f),
            Position = new Vector3(0, 0.4f, -1.5f),
            Filter = new CollisionFilter(32, 1024),
        });
    }

    /// <summary>Alternating boxes and cylinders of about the size of the play's pieces, in layers of 48 above the box.</summary>
    private static Entity[] Spawn(PhysicsSystem physics, int count)
    {
        var random = new Random(12345);
        var pile = new Entity[count];
        for (int i = 0; i < count; i++)
        {
            bool box = i % 2 == 0;
            int layer = i / 48;
            int cell = i % 48;
            var position = new Vector3(-1.25f + (cell % 6) * 0.5f, 0.5f + layer * 0.65f, -1.75f + (cell / 6) * 0.5f);
            position += new Vector3((float)random.NextDouble() * 0.1f - 0.05f, 0, (float)random.NextDouble() * 0.1f - 0.05f);
            pile[i] = physics.CreateBody(new BodyDescriptor
            {
                Shape = box ? ColliderShape.Box : ColliderShape.Cylinder,
                Size = box ? new Vector3(0.4f, 0.35f, 0.45f) : new Vector3(0.2f, 0.4f, 0),
                Position = position,
                Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.28f, (float)random.NextDouble(), 0),
                Filter = new CollisionFilter(582 | 1024, 516 | 1 | 32),
                Mass = 1,
            });
        }

        return pile;
    }

    /// <summary>Stands in for the play systems' use of the physics: rays from above, the trigger report, one dragged body.</summary>
    public sealed class PlayLoad : SystemBase
    {
        /// <summary>The pieces, one of which is dragged at a time.</summary>
        public Entity[] Pile = Array.Empty<Entity>();

        /// <summary>Starts the drags once the pile has settled.</summary>
        public bool Dragging;

        /// <summary>Ray hits so far, kept so the casts cannot be optimised away.</summary>
        public int Hits;

        /// <summary>Trigger pairs read so far.</summary>
        public int Pairs;

        private static readonly CollisionFilter s_ray = new(uint.MaxValue, 2);

        protected override void OnUpdate(in StepTime time)
        {
            var physics = World.GetExistingSystem<PhysicsSystem>()!;
            Pairs += physics.TriggerPairs.Length;
            for (int i = 0; i < 4; i++)
            {
                var start = new Vector3(-0.9f + 0.6f * i, 10, 0.5f * i - 0.75f);
                var input = new RaycastInput(start, start + new Vector3(0, -20, 0), s_ray);
                if (physics.RayCast(input, out _)) Hits++;
            }

            if (!Dragging || Pile.Length == 0) return;
            var held = Pile[(int)(time.StepIndex / 60 % Pile.Length)];
            var manager = EntityManager;
            var position = manager.GetComponent<Position>(held).Value;
            var target = new Vector3(MathF.Sin((float)time.ElapsedTime), 3f, 1.2f * MathF.Cos((float)time.ElapsedTime));
            manager.SetComponent(held, new PhysicsVelocity((target - position) * 6f, Vector3.Zero));
        }
    }
}
