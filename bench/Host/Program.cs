using System.Diagnostics;
using System.Reflection;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API;

namespace Moxaro.Bench.Host;

/// <summary>Times the host's per-frame services, headless: a timer pass over 100 callbacks, a delayed-action scan over 1,000 waiting keys,
/// one event raise to 10 handlers, the ad core's drain of an empty queue, and an idle frame of the four host drivers (API client, analytics, profile store, account) while logged in. Run by hand: dotnet run -c Release --project bench/Host [-- --quick].</summary>
public static class Program
{
    private sealed class Ping : Subject<Ping>
    {
        public int value;
    }

    private sealed class Sink : IEventHandler<Ping>
    {
        public long Sum;

        public void OnNotify(Ping message) => Sum += message.value;
    }

    public static int Main(string[] args)
    {
        var quick = args.Contains("--quick");
        var rounds = quick ? 2_000 : 200_000;
        Console.WriteLine($".NET {Environment.Version}, optimized build: {IsOptimized()}, {rounds:N0} rounds per case{(quick ? " (quick)" : "")}.");
        Application.StartHeadless();
        EngineLog.Enabled = false;
        DebugUtil.LogEnable = false;

        var timers = TimerManager.Instance;
        long ticks = 0;
        for (var i = 0; i < 100; i++) timers.AddDelegate(dt => ticks++);
        var timerPass = Private<Action>(timers, "Update");

        // Keys due in an hour: every scan walks all of them and runs none, the steady case of a busy debounce table.
        var delay = DelayActionManager.Instance;
        for (var i = 0; i < 1000; i++) delay.DebounceInMainThread("key" + i, 3_600_000, () => { });
        var scan = Private<Action<float>>(delay, "Scan");
        void ScanOnce()
        {
            // The first call only counts the time up to the scan interval; the second one scans.
            scan(1f);
            scan(1f);
        }

        var bus = new SubjectAggregation();
        var sink = new Sink();
        for (var i = 0; i < 10; i++) bus.Subscribe<Ping>(new Sink());
        bus.Subscribe<Ping>(sink);
        void Raise()
        {
            var e = bus.Trigger<Ping>();
            e.value = 1;
            e.Trigger();
        }

        // The ad core drains its main-thread queue every frame; the steady case is an empty queue.
        var ads = Nubrix.AdsManager.Instance;
        void Drain() => ads.Update(0f);
        var idleFrame = IdleDrivers();

        Console.WriteLine();
        Console.WriteLine("case                                    ns/call     B/call");
        Measure("TimerManager pass, 100 callbacks", timerPass, rounds);
        Measure("DelayActionManager scan, 1,000 keys, none due", ScanOnce, rounds / 10);
        Measure("EventManager raise, 10 handlers", Raise, rounds * 5);
        Measure("AdsManager drain, empty queue", Drain, rounds * 5);
        Measure("idle frame, four host drivers", idleFrame, rounds);
        GC.KeepAlive(ticks + sink.Sum);
        return 0;
    }

    // Logged in with a token good for an hour, nothing queued: the frame of a player who just plays. Budget: 5 µs, no allocation.
    private static Action IdleDrivers()
    {
        Prefs.UseMemory();
        Prefs.SetString(AccountManager.TokenKey, "bench-token");
        HostSeams.ServerApi = new ServerApi();
        StorageManager.Instance.Init([new StorageCommon(), new StorageMatch()]);
        var api = Private<Action>(APIManager.Instance, "Update");
        var bi = Private<Action>(BIManager.Instance, "Update");
        var storage = Private<Action>(StorageManager.Instance, "Update");
        AccountManager.Instance.Init();
        var account = Private<Action>(AccountManager.Instance, "Update");
        return () =>
        {
            api();
            bi();
            storage();
            account();
        };
    }

    private static void Measure(string name, Action action, int rounds)
    {
        for (var i = 0; i < Math.Max(100, rounds / 10); i++) action();
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < rounds; i++) action();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{name,-46} {sw.Elapsed.TotalNanoseconds / rounds,9:F1} {bytes / (double)rounds,10:F1}");
    }

    private static T Private<T>(object target, string method) where T : Delegate =>
        target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<T>(target);

    private static bool IsOptimized() =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];
}
