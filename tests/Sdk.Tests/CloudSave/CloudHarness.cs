using System.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Sdk.Tests.Network;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Util;

namespace Moxaro.Sdk.Tests.CloudSave;

/// <summary>The loopback game server and API client of <see cref="ApiHarness"/>, with the real cloud services, an in-memory store and a clock that moves with the frames.</summary>
internal sealed class CloudHarness : IAsyncDisposable
{
    private CloudHarness(ApiHarness api) => Api = api;

    public ApiHarness Api { get; }

    public GameServer Server => Api.Server;

    public StorageManager Manager => StorageManager.Instance;

    public BIManager Bi => BIManager.Instance;

    public IEnumerable<string> Lines => Api.Lines;

    public static async Task<CloudHarness> StartAsync(bool create = true, Action<ConfigurationController>? configure = null)
    {
        var api = await ApiHarness.StartAsync(configure, create: false);
        Prefs.UseMemory();
        HostKeys.Set(ProfileScope.Key, ProfileScope.IV, "");
        StorageManager.onRebuild = null;
        BI.ResetForTests();
        EventManager.Reset();
        Storage.ResetForTests();
        var services = new ServerApi();
        HostSeams.ServerApi = services;
        APIManager.Analytics = services;
        if (create) _ = APIManager.Instance;
        return new CloudHarness(api);
    }

    /// <summary>Initialises the storage manager with a new common and game record.</summary>
    public (StorageCommon Common, StorageMatch Match) Init()
    {
        var common = new StorageCommon();
        var match = new StorageMatch();
        Manager.Init([common, match]);
        return (common, match);
    }

    /// <summary>One frame, with the device clock moved on by the frame's time, and a real pause for the server's threads (the HTTP time-outs follow the fake clock).</summary>
    public void Step()
    {
        Api.Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
        Application.Step();
        Thread.Sleep(1);
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of frame time.</summary>
    public void Run(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds * 60); i++) Step();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, giving replies from the server's threads a moment each frame.</summary>
    public void Until(Func<bool> done, double maxSeconds = 120)
    {
        var watch = Stopwatch.StartNew();
        for (var frame = 0; !done(); frame++)
        {
            if (frame > maxSeconds * 60 || watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException($"Condition not met after {frame} frames.");
            Step();
        }
    }

    /// <summary>Runs frames until the server has answered a request on <paramref name="path"/> and the answer has been delivered.</summary>
    public void UntilRequests(string path, int count, double maxSeconds = 120)
    {
        Until(() => Requests(path) >= count, maxSeconds);
        // The reply reaches the client a little later; a few frames with real pauses hand it over.
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            Step();
        }
    }

    public int Requests(string path) => Server.Requests.Count(r => r.Path == path);

    public async ValueTask DisposeAsync()
    {
        HostSeams.ServerApi = null;
        StorageManager.onRebuild = null;
        BI.ResetForTests();
        EventManager.Reset();
        Storage.ResetForTests();
        HostKeys.Set([], [], "");
        await Api.DisposeAsync();
        Prefs.UseMemory();
    }
}
