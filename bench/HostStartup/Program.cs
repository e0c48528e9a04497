/*
 * Launches itself again for each measured start and compares the median times with and without the
 * host. Child starts the process with "--one", Main in that process hands over to One, and One
 * prints an "ms" line that Child reads back. When the starts are done, SaveBridge times
 * Storage.OnSave in the parent process, with CountingStorage standing in for the server services
 * and Prefs kept in memory.
 */
using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Bench.HostStartup;

/// <summary>Times the host's start-up and its save bridge, headless: runtime load to the game's "root initialised" with and without the host,
/// as a ratio (each start in a fresh process, as the game starts once per process), then <see cref="Storage.OnSave"/> per call and its bytes.
/// Run by hand: dotnet run -c Release --project bench/HostStartup [-- --quick].</summary>
public static class Program
{
    /// <summary>
    /// Drops the text, so writing logs out is not part of the timings.
    /// </summary>
    private sealed class NullSink : ILogSink
    {
        public void Write(LogLevel level, string text) { }
    }

    /// <summary>A storage manager that only counts versions, so the bridge's own copying is what is timed.</summary>
    private sealed class CountingStorage : ICloudServices
    {
        public readonly StorageMatch Match = new();
        public readonly StorageCommon Common = new();

        public ICommonStorage? GetCommonStorage() => Common;
        public int GetNetworkStatus => 2;
        public void InitStorage(List<StorageBase> storages) { }
        /// <summary>
        /// Tries Match first, then Common, and gives null for a type that fits neither. The same
        /// two objects come back on each call.
        /// </summary>
        public T? GetStorage<T>() where T : StorageBase => Match as T ?? Common as T;
        /// <summary>
        /// Empty accessors discard subscribers, so nothing is ever notified of a rebuild.
        /// </summary>
        public event Action? onRebuild { add { } remove { } }
        public void OnStorageChanged(StorageBase storage, bool saveImmediately) => LocalVersion++;
        public void ClearStorages() { }
        public void UploadProfile() { }
        public void CheckProfile() { }
        public ulong LocalVersion { get; set; }
        public ulong RemoteVersionACK { get; set; }
        public ulong RemoteVersionSYN { get; set; }
        public void ResolveProfileConfict(Profile serverProfile, bool useServer) { }
        public void InitAccount() { }
        public void Login(Action<bool> callback, Action? cancelCallback) { }
        public void InitBI() { }
        public void SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType type, params string[] args) { }
        public void Send<TRequest, TReply>(TRequest request, Action<TReply> onReply, Action<int, string, TReply?> onError)
            where TRequest : IMessage where TReply : class, IMessage { }
    }

    public static int Main(string[] args)
    {
        // Checked before anything else, so a child does its single start and never launches
        // children itself. A mode other than "host" means a bare start.
        if (args is ["--one", var mode]) return One(mode == "host");
        var quick = args.Contains("--quick");
        var starts = quick ? 1 : 7;
        Console.WriteLine($".NET {Environment.Version}, {starts} start(s) each{(quick ? " (quick)" : "")}.");

        var bare = new List<double>();
        var hosted = new List<double>();
        for (var i = 0; i < starts; i++)
        {
            // The two kinds take turns, so a drift in the machine's speed falls on both.
            bare.Add(Child(false));
            hosted.Add(Child(true));
        }
        var b = Median(bare);
        var h = Median(hosted);
        Console.WriteLine();
        Console.WriteLine("runtime load to root initialised          median ms");
        Console.WriteLine($"without the host                          {b,9:F1}");
        Console.WriteLine($"with the host                             {h,9:F1}");
        Console.WriteLine($"ratio (with / without)                    {h / b,9:F2}");

        SaveBridge(quick ? 2_000 : 200_000);
        return 0;
    }

    private static void SaveBridge(int rounds)
    {
        Application.StartHeadless();
        EngineLog.Enabled = false;
        EngineLog.Sink = new NullSink();
        DebugUtil.LogEnable = false;
        Prefs.UseMemory();
        var storage = new CountingStorage();
        // Set before the first OnSave, so the bridge finds this storage.
        HostSeams.ServerApi = storage;
        var save = SaveManager.save;
        // An untimed first save, so the "nothing changed" case starts from a state already saved.
        Storage.OnSave();

        Console.WriteLine();
        Console.WriteLine("save bridge                               ns/call     B/call");
        Measure("Storage.OnSave, nothing changed", Storage.OnSave, rounds);
        var coins = 0;
        Measure("Storage.OnSave, one member changed", () =>
        {
            // ++coins gives a new value on each call, warm-up included, so there is a change to
            // save each time. The cost of setting the field is part of this row.
            save.TrySetStoredField("m_coins", ++coins);
            Storage.OnSave();
        }, rounds);
    }

    private static double Child(bool host)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var self = typeof(Program).Assembly.Location;
        // Under the dotnet launcher the process path is dotnet itself, which needs the assembly as
        // its first argument; a program with its own executable does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("--one");
        psi.ArgumentList.Add(host ? "host" : "bare");
        // A new folder name for each child keeps one start from finding data left by another. The
        // finally checks that it exists, as the child may not have created it.
        var data = Path.Combine(Path.GetTempPath(), "moxaro-bench-start-" + Guid.NewGuid().ToString("N"));
        psi.Environment["MOXARO_DATA_DIR"] = data;
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            // Takes the last matching line, so other output does no harm: "ms 812.345" gives
            // 812.345. A '\r' left by the split is accepted by double.Parse as trailing white
            // space.
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith("ms ", StringComparison.Ordinal));
            if (p.ExitCode != 0 || line == null) throw new InvalidOperationException("the start did not finish: " + output + errors);
            return double.Parse(line[3..], CultureInfo.InvariantCulture);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static int One(bool host)
    {
        Application.StartHeadless();
        Application.RethrowExceptions = false;
        EngineLog.Sink = new NullSink();
        Prefs.UseMemory();
        RootTemplate.Register();
        double? elapsed = null;
        // Starts after the shared set-up, which stays out of the figure, and before the host's
        // settings and runtime load, whose cost is what the two modes compare.
        var sw = Stopwatch.StartNew();
        if (host)
        {
            HostSettings.LoadPacked();
            SDKBridge.OnRuntimeLoad();
        }
        // Subscribed before the first scene is created, so the event cannot be missed. The time is
        // taken inside the handler, which leaves out the rest of that step.
        GameProxy.onRootInitialized += () => elapsed = sw.Elapsed.TotalMilliseconds;
        RootTemplate.CreateFirstScene(logs: false);
        // Steps without sleeping, so the figure holds work rather than frame pacing. After 6,000
        // steps without the event the exit code is 1, which Child turns into an exception.
        for (var i = 0; i < 6000 && elapsed == null; i++) Application.Step();
        if (elapsed == null) return 1;
        Console.WriteLine("ms " + elapsed.Value.ToString("F3", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. Seven starts give index 3, a
    /// single one index 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static void Measure(string name, Action action, int rounds)
    {
        // Runs a tenth of the rounds untimed, but at least 100: 20,000 calls for 200,000 rounds.
        // The collection that follows clears their garbage before timing starts.
        for (var i = 0; i < Math.Max(100, rounds / 10); i++) action();
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < rounds; i++) action();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Bytes are divided as a double, so one 24-byte object in every ten calls shows as 2.4 and
        // not 2.
        Console.WriteLine($"{name,-40} {sw.Elapsed.TotalNanoseconds / rounds,9:F1} {bytes / (double)rounds,10:F1}");
    }
}
