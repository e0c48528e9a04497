using System.Diagnostics;
using System.Security.Cryptography;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Sdk.Tests.Host;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using EventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Moxaro.Sdk.Tests.Assets;

/// <summary>A headless frame loop, a loopback file server, a fresh data folder, recorded analytics and host log; undone on dispose.</summary>
internal sealed class DownloadScope : IAsyncDisposable
{
    private readonly HostScope _host;
    private readonly ILogSink _sink;
    private readonly TimeProvider _clock;

    private DownloadScope(LoopbackServer server, string data)
    {
        Server = server;
        Data = data;
        _host = new HostScope();
        _sink = EngineLog.Sink;
        _clock = Clock.Provider;
        EngineLog.Sink = Log;
        DebugUtil.LogEnable = true;
    }

    public LoopbackServer Server { get; }

    public string Data { get; }

    public RecordingLogSink Log { get; } = new();

    public RecordingHost Host => _host.Host!;

    public static async Task<DownloadScope> StartAsync()
    {
        Application.StartHeadless();
        var data = Path.Combine(Path.GetTempPath(), "moxaro-dl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        DataPaths.Override(data);
        var server = await LoopbackServer.StartAsync(TimeSpan.FromMinutes(2));
        return new DownloadScope(server, data);
    }

    public DownloadManager Queue => DownloadManager.Instance;

    /// <summary>A save path in the game's download folder.</summary>
    public string SavePath(string name) => Path.Combine(Data, "Download", name);

    /// <summary>A body of the given size whose bytes follow their position.</summary>
    public static byte[] Body(int size, int seed = 1)
    {
        var bytes = new byte[size];
        for (var i = 0; i < size; i++) bytes[i] = (byte)(i * 7 + seed);
        return bytes;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Serves a file and returns a job for it; the job's callbacks are counted into <paramref name="ends"/>.</summary>
    public DownloadInfo Job(string name, byte[] body, List<DownloadInfo> ends, Reply reply = Reply.Serve, string? md5 = null)
    {
        Server.Set("/f/" + name, body, reply);
        return new DownloadInfo(Server.Url("/f/" + name), SavePath(name), md5 ?? Md5(body), ends.Add);
    }

    /// <summary>Steps frames until the condition holds; fails after the real-time limit.</summary>
    public void StepUntil(Func<bool> done, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not hold within " + seconds + " s.");
            Application.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the job has ended once; the largest its partial file was seen to grow to.</summary>
    public long StepUntilEnded(DownloadInfo job, List<DownloadInfo> ends, double seconds = 15)
    {
        long largest = 0;
        StepUntil(() =>
        {
            // One look at the file: the download's worker renames it when it completes.
            var temp = new FileInfo(job.tempPath);
            if (temp.Exists) largest = Math.Max(largest, temp.Length);
            return ends.Count == 1;
        }, seconds);
        return largest;
    }

    /// <summary>Steps a number of frames.</summary>
    public static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Application.Step();
    }

    public int Count(EventType type) => Host.Events.Count(e => e.Type == type);

    public async ValueTask DisposeAsync()
    {
        Queue.ResetForTests();
        BreakPointDownloader.Writer = new FileSystemWriter();
        Clock.Provider = _clock;
        EngineLog.Sink = _sink;
        DebugUtil.LogEnable = false;
        _host.Dispose();
        await Server.DisposeAsync();
        DataPaths.Override(null);
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
