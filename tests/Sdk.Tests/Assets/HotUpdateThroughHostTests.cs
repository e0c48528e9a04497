/*
 * Takes one bundle through a hot update that is interrupted and then resumed, against a loopback
 * server. The first run stalls at 50,000 bytes and is stopped; the second must ask for the
 * remainder, and the asset loader must then open the downloaded bundle rather than the packaged
 * one. Run sets up the application anew, StepUntil drives its frames and Stop ends it. What
 * carries over between the runs is the temporary folder and the server with its request log.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Sdk.Tests.Host;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;

namespace Moxaro.Sdk.Tests.Assets;

/// <summary>The game's hot update with the host attached: the hash list through the game's own task, each bundle through the host queue.</summary>
public sealed class HotUpdateThroughHostTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each instance its own folder, so concurrent runs do not meet on disk.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moxaro-host-update-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer _server = null!;

    private string DataFolder => Path.Combine(_root, "data");

    private string PackagedFolder => Path.Combine(_root, "Bundles");

    private const string Folder = "/v1_0_0/linux/";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(PackagedFolder);
        _server = await LoopbackServer.StartAsync(TimeSpan.FromMinutes(2));
    }

    public async Task DisposeAsync()
    {
        // The application stops first, so its requests end before the server and the folder go.
        // The resets then keep this test's paths and statics from reaching later ones.
        Stop();
        GameStatics.ResetAll();
        HostScope.ResetHost();
        DataPaths.Override(null);
        Prefs.UseMemory();
        await _server.DisposeAsync();
        try
        {
            // A file that is still held open raises IOException, which must not fail a finished
            // test; other exception types still surface.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static byte[] Config(string text) => new BundleWriter("config_game").AddText("config_game", text).ToBytes();

    /// <summary>One run of the application: fresh statics, the host's queue installed, the update service started.</summary>
    private void Run()
    {
        // The resets come before the setup, so that the second run starts like a new process and
        // has to find its progress on disk.
        GameStatics.ResetAll();
        HostScope.ResetHost();
        DataPaths.Override(DataFolder, PackagedFolder);
        Prefs.UseMemory();
        UpdateManager.ResetForTests();
        AssetManager.ResetForTests();
        Application.StartHeadless(0.01f);
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { Res_Server_URL_Beta = _server.BaseUrl + "/" });
        SdkAssetServices.Install();
        Updater.Initialize();
        new Node("Root").AddComponent<Root>();
        // Assigned before Initialize, so the five-second timeout is in place when the service
        // starts.
        UpdateManager.settings = new UpdateManager.Settings { downloadTimeout = 5f };
        new Node("Updater").AddComponent<UpdateManager>().Initialize(true);
    }

    /// <summary>The application stops: its requests go with it, the files it wrote stay.</summary>
    private static void Stop()
    {
        // The pattern skips a null Instance, as DisposeAsync may call this when no queue was
        // created.
        if (DownloadManager.Instance is { } queue) queue.ResetForTests();
        Application.Reset();
    }

    private static void StepUntil(Func<bool> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no frame.
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "the condition did not hold in time");
            Application.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task A_changed_bundle_arrives_through_the_queue_resumes_after_a_restart_and_is_what_the_loader_opens()
    {
        File.WriteAllBytes(Path.Combine(PackagedFolder, "config_game"), Config("shipped"));
        var manifest = new AssetBundleManifest(new Dictionary<string, string[]> { ["config_game"] = Array.Empty<string>() });
        BundleWriter.Manifest("Linux", manifest).WriteTo(Path.Combine(PackagedFolder, "Linux"));
        // Padding that does not compress makes the bundle long enough to stop part way.
        var noise = new byte[150_000];
        // The fixed seed repeats the same bytes on each run. Base64 makes 200,000 characters of
        // them, which still carry 150,000 bytes of noise, well past the 50,000-byte cut.
        new Random(5).NextBytes(noise);
        var fresh = Config("downloaded" + Convert.ToBase64String(noise));
        var md5 = Convert.ToHexStringLower(MD5.HashData(fresh));
        _server.Set(Folder + "version", Encoding.UTF8.GetBytes(md5 + "|config_game\n"));
        _server.Set(Folder + "config_game", fresh, Reply.Stall);
        _server.StallLimit = TimeSpan.FromSeconds(30);
        _server.CutAfter(Folder + "config_game", 50_000);
        var partial = Path.Combine(DataFolder, "Download", "config_game.temp");

        Run();
        // A new FileInfo for each check, because an instance caches the length it has read.
        StepUntil(() => new FileInfo(partial) is { Exists: true, Length: 50_000 });
        Assert.Equal(new[] { "bytes=0-" + fresh.Length }, _server.RangesOf(Folder + "config_game"));
        // The hash list gets no HEAD, which shows it bypasses the queue; the bundle gets one HEAD
        // per run, as counted further down.
        Assert.Equal(0, _server.Requests.Count(r => r.Key == Folder + "version" && r.Method == "HEAD"));
        Stop();

        // Replaces the stalling reply, so the second run can finish.
        _server.Set(Folder + "config_game", fresh);
        Run();
        StepUntil(() => !UpdateManager.updating && UpdateManager.downloadCount == 0 && DownloadManager.Instance.downloadThreads == 0
            && DownloadManager.Instance.PendingDownloads.Count == 0 && File.Exists(Path.Combine(DataFolder, "Download", "config_game")));

        Assert.Equal(new[] { "bytes=0-" + fresh.Length, "bytes=50000-" + fresh.Length }, _server.RangesOf(Folder + "config_game"));
        Assert.Equal(2, _server.Requests.Count(r => r.Key == Folder + "config_game" && r.Method == "HEAD"));
        Assert.False(File.Exists(partial));
        new Node("Assets").AddComponent<AssetManager>().Initialize(false, true);
        var loaded = false;
        // The |= keeps the flag set once progress has reached 1, whatever later calls report.
        AssetManager.LoadAsset("config_game", p => loaded |= p >= 1f);
        StepUntil(() => loaded);
        Assert.StartsWith("downloaded", AssetManager.GetAsset<TextAsset>("config_game")?.Text);
        await Task.CompletedTask;
    }
}
