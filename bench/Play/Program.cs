using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Input;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Physics;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Bench.Play;

/// <summary>Times one simulation step of the play (physics, picking, spring drag, tray, element motion) on the real play scene, headless, for piles
/// of pieces: spawn and settle, fingers dragging, automatic matches, then the settled pile. Run by hand: dotnet run -c Release --project bench/Play [-- sizes], or with --quick for a short check.
/// The maximum is wall-clock time; "max cpu" is the step's own processor time, which tells a step that worked long from one whose thread waited for a core.</summary>
public static class Program
{
    private static int SettleSteps = 360;
    private static int DragSteps = 900;
    private static int AutoSteps = 600;
    private static int SteadySteps = 600;

    private static readonly bool s_trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";

    public static int Main(string[] args)
    {
        using var jitLog = s_trace ? new JitLog() : null;
        // --quick: one small pile and short phases, so a build can check that every path still runs.
        var quick = args.Contains("--quick");
        if (quick) (SettleSteps, DragSteps, AutoSteps, SteadySteps) = (60, 180, 120, 60);
        var numbers = args.Where(a => a != "--quick").ToArray();
        int[] sizes = numbers.Length > 0 ? numbers.Select(int.Parse).ToArray() : quick ? new[] { 40 } : new[] { 40, 100, 300 };
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical processors, optimized build: {IsOptimized()}, " +
                          "physics on 1 thread (the play's default), headless 540x960.");
        Console.WriteLine($"spawn = the first step after spawning; settle = the {SettleSteps} steps after it; drag = {DragSteps} steps with up to 4 fingers dragging pieces and some into the tray; " +
                          $"auto = {AutoSteps} steps with an automatic match every second; steady = {SteadySteps} steps of the settled pile.");
        Boot();

        // Warm-up: every path once, until the JIT has settled.
        Run(quick ? 20 : 100, quiet: true);
        if (!quick) Run(40, quiet: true);

        Console.WriteLine();
        Console.WriteLine("pieces  phase   median ms   p95 ms   max ms  max cpu ms  at step  GCs   B/step");
        foreach (var size in sizes) Run(size, quiet: false);
        return 0;
    }

    private static bool IsOptimized() =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];

    private static void Boot()
    {
        Prefs.UseMemory();
        // Frames carry no time: the simulation is stepped, and timed, by hand.
        Application.StartHeadless(0f);
        EngineLog.Enabled = false;
        Logger.enabled = false;
        RootTemplate.Register();
        RootTemplate.CreateFirstScene();
        for (var i = 0; i < 10 && !GameManager.initialized; i++) Frame();
        GameManager.play = null;
        Clear();
        for (var i = 0; i < 5; i++) Frame();
    }

    private static void Frame()
    {
        Application.Step();
    }

    private static void Clear()
    {
        var pieces = new List<LevelElement>();
        LevelPlay.instance.GetPieces(pieces);
        foreach (var p in pieces) LevelPlay.instance.RemovePiece(p.entity);
        PlayWorld.simulation.Step();
        Frame();
    }

    private static void Run(int pieces, bool quiet)
    {
        Clear();
        var tray = PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();
        tray.ResetElements();
        var pile = TestPile.Spawn(pieces / 2, seed: 7);
        var fingers = new Fingers(pile);

        // The first step meets the whole new pile at once (every body's first contacts): it is the spawn's, shown on its own.
        var spawn = Measure(1, null);
        var settle = Measure(SettleSteps, null);
        var drag = Measure(DragSteps, fingers.Move);
        fingers.LiftAll();
        var auto = Measure(AutoSteps, step =>
        {
            if (step % 60 == 0) LevelPlay.instance.TryAutoMatch();
        });
        var steady = Measure(SteadySteps, null);
        if (quiet) return;
        Console.WriteLine(spawn.Format(pieces, "spawn"));
        Console.WriteLine(settle.Format(pieces, "settle"));
        Console.WriteLine(drag.Format(pieces, "drag"));
        Console.WriteLine(auto.Format(pieces, "auto"));
        Console.WriteLine(steady.Format(pieces, "steady"));
    }

    private static Figures Measure(int steps, Action<int>? beforeStep)
    {
        var simulation = PlayWorld.simulation;
        var times = new double[steps];
        var cpu = new double[steps];
        long bytes = 0;
        var gcs = 0;
        var worst = 0;
        for (var i = 0; i < steps; i++)
        {
            beforeStep?.Invoke(i);
            Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var collections = GC.CollectionCount(0);
            var cpuStart = ThreadCpuMilliseconds();
            var jitStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            var start = Stopwatch.GetTimestamp();
            simulation.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            cpu[i] = ThreadCpuMilliseconds() - cpuStart;
            var jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitStart).TotalMilliseconds;
            if (s_trace && jit > 2) Console.WriteLine($"  slow step {i}: {times[i]:F1} ms, cpu {cpu[i]:F1}, jit {jit:F1}: " + JitLog.Take());
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            gcs += GC.CollectionCount(0) - collections;
            if (times[i] > times[worst]) worst = i;
        }
        var worstStep = worst;
        Array.Sort(times);
        Array.Sort(cpu);
        return new Figures(times[steps / 2], times[(int)(steps * 0.95)], times[^1], cpu[^1], (double)bytes / steps, gcs, worstStep);
    }

    private readonly record struct Figures(double Median, double P95, double Max, double MaxCpu, double Bytes, int Collections, int WorstStep)
    {
        public string Format(int pieces, string phase) =>
            $"{pieces,6}  {phase,-6}  {Median,9:F3}  {P95,7:F3}  {Max,7:F3}  {MaxCpu,11:F3}  {WorstStep,7}  {Collections,4}  {Bytes,7:F1}";
    }

    private sealed class JitLog : System.Diagnostics.Tracing.EventListener
    {
        private static readonly List<string> s_names = new();

        public static string Take()
        {
            Thread.Sleep(50);
            lock (s_names)
            {
                var t = string.Join(", ", s_names.GroupBy(n => n).OrderByDescending(g => g.Count()).Take(40).Select(g => g.Key));
                s_names.Clear();
                return t;
            }
        }

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null) return;
            var ns = e.PayloadNames!.IndexOf("MethodNamespace");
            var name = e.PayloadNames.IndexOf("MethodName");
            lock (s_names) s_names.Add(e.Payload[ns] + "::" + e.Payload[name]);
        }
    }

    // The step's own processor time: on a shared machine the wall-clock maximum also holds the time the thread waited for a core.
    private static double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return Moxaro.Engine.Interop.LibC.ClockGetTime(3, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
    }

    /// <summary>Up to four scripted fingers: each presses on a piece, drags it in a loop for a second and a half, and lets go; every third goes to the tray.</summary>
    private sealed class Fingers
    {
        private readonly List<Entity> _pile;
        private readonly int[] _until = new int[4];
        private readonly Vector2[] _from = new Vector2[4];
        private readonly bool[] _down = new bool[4];
        private int _next;

        public Fingers(List<Entity> pile) => _pile = pile;

        public void Move(int step)
        {
            var camera = Root.worldCamera!;
            var manager = PlayWorld.entityManager;
            for (var f = 0; f < 4; f++)
            {
                if (step < f * 20) continue;
                var id = f + 1;
                if (!_down[f])
                {
                    var piece = _pile[_next++ % _pile.Count];
                    if (!manager.Exists(piece) || !manager.TryGetComponent<Position>(piece, out var p) || p.Value.Y > 99f) continue;
                    var s = camera.WorldToScreenPoint(p.Value);
                    _from[f] = new Vector2(s.X, s.Y);
                    Input.Queue(new PointerEvent(id, PointerPhase.Down, _from[f]));
                    _down[f] = true;
                    _until[f] = step + 90;
                    continue;
                }
                var t = (step % 90) / 90f;
                var to = _next % 3 == 0
                    ? Vector2.Lerp(_from[f], new Vector2(270f, 60f), t)
                    : _from[f] + new Vector2(MathF.Cos(t * MathF.Tau), MathF.Sin(t * MathF.Tau)) * 60f;
                if (step >= _until[f])
                {
                    Input.Queue(new PointerEvent(id, PointerPhase.Up, to));
                    _down[f] = false;
                }
                else
                {
                    Input.Queue(new PointerEvent(id, PointerPhase.Drag, to));
                }
            }
        }

        public void LiftAll()
        {
            for (var f = 0; f < 4; f++)
            {
                if (_down[f]) Input.Queue(new PointerEvent(f + 1, PointerPhase.Up, _from[f]));
                _down[f] = false;
            }
            Application.Step();
        }
    }
}
