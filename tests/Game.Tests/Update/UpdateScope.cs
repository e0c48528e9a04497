using System.Diagnostics;
using System.Text.Json;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Foundation;

namespace Moxaro.Game.Tests.Update;

/// <summary>A temporary data and packaged folder, an in-memory preference store, a headless loop paced to real time and, when asked, a loopback resource server; all undone on dispose.</summary>
internal sealed class UpdateScope : IAsyncDisposable
{
    /// <summary>Frame length; every frame also lasts at least this long in real time, so frame-time stall rules never run ahead of the network.</summary>
    public const float FrameDelta = 0.01f;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "moxaro-update-" + Guid.NewGuid().ToString("N"));

    private UpdateScope(UpdateServer? server)
    {
        GameStatics.ResetAll();
        Server = server;
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(PackagedFolder);
        DataPaths.Override(DataFolder, PackagedFolder);
        Prefs.UseMemory();
        Log = new LogCapture();
        ResetStatics();
        Backend = Application.StartHeadless(FrameDelta);
        // A bare root raises the per-frame callback without starting the rest of the game.
        new Node("Root").AddComponent<Root>();
        UpdateManager.settings = new UpdateManager.Settings
        {
            resServerUrlRelease = server?.Address ?? string.Empty,
            downloadTimeout = 5f,
        };
    }

    public UpdateServer? Server { get; }

    public UpdateServer Web => Server ?? throw new InvalidOperationException("No server in this scope.");

    public LogCapture Log { get; }

    public HeadlessBackend Backend { get; }

    public string DataFolder => Path.Combine(_root, "data");

    public string PackagedFolder => Path.Combine(_root, "Bundles");

    public string DownloadFolder => Path.Combine(DataFolder, "Download");

    public string CachedPath => Path.Combine(DataFolder, UpdateManager.cachedFile);

    public static async Task<UpdateScope> StartAsync(bool withServer = true) =>
        new(withServer ? await UpdateServer.StartAsync() : null);

    /// <summary>Ships bundles with the application: files in the packaged folder and their names and hashes in "internal_assetlist".</summary>
    public void Package(params (string Name, byte[] Bytes)[] bundles)
    {
        foreach (var (name, bytes) in bundles) File.WriteAllBytes(Path.Combine(PackagedFolder, name), bytes);
        var list = new { assets = bundles.Select(b => b.Name).ToArray(), hashList = bundles.Select(b => b.Bytes.GetMD5()).ToArray() };
        File.WriteAllText(Path.Combine(PackagedFolder, "internal_assetlist"), JsonSerializer.Serialize(list));
    }

    /// <summary>Puts a file in the download folder as an earlier pass would have, with its "cached" line.</summary>
    public void Downloaded(string name, byte[] bytes)
    {
        Directory.CreateDirectory(DownloadFolder);
        File.WriteAllBytes(Path.Combine(DownloadFolder, name), bytes);
        File.AppendAllText(CachedPath, bytes.GetMD5() + "|" + name + "\n");
    }

    /// <summary>Adds and initialises the update service, which starts its first pass.</summary>
    public UpdateManager Start(bool log = true)
    {
        var manager = new Node("Updater").AddComponent<UpdateManager>();
        manager.Initialize(log);
        return manager;
    }

    /// <summary>Runs paced frames until the condition holds; fails after the real-time limit.</summary>
    public void PumpUntil(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "The update did not settle in time.");
            var start = Stopwatch.GetTimestamp();
            Application.Step();
            var rest = TimeSpan.FromSeconds(Backend.FixedDelta) - Stopwatch.GetElapsedTime(start);
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
    }

    /// <summary>Runs frames until no pass runs and the own queue is empty.</summary>
    public void PumpUntilIdle(double seconds = 15) => PumpUntil(() => !UpdateManager.updating && UpdateManager.downloadCount == 0, seconds);

    public Dictionary<string, string> Cached() =>
        File.Exists(CachedPath) ? HashListFile.ParseAssetHashListData(File.ReadAllText(CachedPath)) : new Dictionary<string, string>();

    public bool Logged(string fragment) => Log.Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    private static void ResetStatics()
    {
        UpdateManager.ResetForTests();
        UpdateProxy.ResetForTests();
        AssetManager.ResetForTests();
        ConfigProxy.onConfigDownload = null;
        GameProxy.onSpawnLevel = null;
        Root.ResetStatics();
    }

    public async ValueTask DisposeAsync()
    {
        ResetStatics();
        Application.Reset();
        DataPaths.Override(null);
        Prefs.UseMemory();
        Log.Dispose();
        if (Server != null) await Server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold a temporary file for a moment; the temp folder is the system's to clean.
        }
    }
}
