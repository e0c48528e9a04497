using System.Diagnostics;
using System.Globalization;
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
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Bench.Host;

/// <summary>Times the host's per-frame services, headless: a timer pass over 100 callbacks, a delayed-action scan over 1,000 waiting keys,
/// one event raise to 10 handlers, the ad core's drain of an empty queue, an idle frame of the four host drivers (API client, analytics, profile store, account) while logged in,
/// and the main thread's share of the analytics backup and the store's save with the queue at its cap. Run by hand: dotnet run -c Release --project bench/Host [-- --quick].</summary>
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
        BackupAtTheCap(quick ? 5 : 60);
        return 0;
    }

    // The analytics queue full (4,096 events with their common blocks) in a store on disk: the main thread's share of the frame that backs the
    // queue up under "local_bi", and of the store's save that follows. Each round changes the queue by one event; the next round starts once the
    // backup is in the store and the save on disk, so a round measures the main thread alone.
    private static void BackupAtTheCap(int rounds)
    {
        var dir = Directory.CreateTempSubdirectory("moxaro-bench-host-");
        try
        {
            Prefs.Open(Path.Combine(dir.FullName, Prefs.FileName));
            var bi = BIManager.Instance;
            Application.Step();
            var update = Private<Action>(bi, "Update");
            var n = 0;
            void Queue() => bi.SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType.DownloadFileSuccess, "bundle_level_" + n++, "1048576", "https://cdn.example.invalid/bundles/level");
            while (bi.QueueCount < BIManager.MAX_QUEUE_SIZE) Queue();
            var backup = new List<double>();
            var save = new List<double>();
            for (var r = -3; r < rounds; r++)
            {
                var before = Prefs.GetString(BIManager.LOCAL_BI_LOG_KEY);
                Queue();
                Set(bi, "localBackupTimer", BIManager.LOCAL_BACKUP_INTERVAL + 1);
                Set(bi, "eventSendTimer", 0f);
                Set(bi, "sessionTimer", 0f);
                var sw = Stopwatch.StartNew();
                update();
                var backupMs = sw.Elapsed.TotalMilliseconds;
                var until = Stopwatch.StartNew();
                while (Prefs.GetString(BIManager.LOCAL_BI_LOG_KEY) == before)
                {
                    if (until.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("The backup never reached the store.");
                    Thread.Sleep(1);
                }
                sw.Restart();
                Prefs.Save();
                var saveMs = sw.Elapsed.TotalMilliseconds;
                if (!Prefs.SaveInBackground().GetAwaiter().GetResult()) throw new InvalidOperationException("The store was not written.");
                // The first rounds run on unoptimised JIT code.
                if (r < 0) continue;
                backup.Add(backupMs);
                save.Add(saveMs);
            }
            var file = new FileInfo(Path.Combine(dir.FullName, Prefs.FileName)).Length;
            Console.WriteLine();
            Console.WriteLine($"analytics queue at the cap: {bi.QueueCount:N0} events, \"local_bi\" {Prefs.GetString(BIManager.LOCAL_BI_LOG_KEY).Length:N0} characters, prefs.json {file:N0} bytes, {rounds} rounds");
            Console.WriteLine("main thread                             median ms   p95 ms   max ms");
            Console.WriteLine(Row("backup frame (BIManager update)", backup));
            Console.WriteLine(Row("Prefs.Save()", save));
        }
        finally
        {
            Prefs.UseMemory();
            dir.Delete(recursive: true);
        }
    }

    private static void Set(object target, string field, float value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);

    private static string Row(string name, List<double> ms)
    {
        ms.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"{name,-38} {ms[ms.Count / 2],9:F3} {ms[(int)Math.Ceiling(ms.Count * 0.95) - 1],8:F3} {ms[^1],8:F3}");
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
