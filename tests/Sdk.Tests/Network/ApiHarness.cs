using System.Diagnostics;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>The account as a test sets it; the expiry handlers change the state as the account manager would.</summary>
internal sealed class FakeAccount : IApiAccount
{
    public LoginStatus loginStatus { get; set; } = LoginStatus.LOGOUT;

    public string? token { get; set; }

    public bool HasLogin => loginStatus == LoginStatus.LOGIN;

    public List<string> Calls { get; } = [];

    public void OnTokenExpire()
    {
        Calls.Add(nameof(OnTokenExpire));
        loginStatus = LoginStatus.TOKEN_EXPIRED;
    }

    public void OnRefreshTokenExpire()
    {
        Calls.Add(nameof(OnRefreshTokenExpire));
        loginStatus = LoginStatus.LOGOUT;
        token = null;
    }

    public void OnFacebookAuthExpire() => Calls.Add(nameof(OnFacebookAuthExpire));

    public void Clear()
    {
        Calls.Add(nameof(Clear));
        loginStatus = LoginStatus.LOGOUT;
        token = null;
    }
}

/// <summary>Keeps what the client reports to analytics.</summary>
internal sealed class RecordingAnalytics : IApiAnalytics
{
    public List<Exception> Exceptions { get; } = [];

    public List<BiEventCommon.Types.CommonGameEventType> Events { get; } = [];

    public void SendException(Exception exception, int depth) => Exceptions.Add(exception);

    public void SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType type, string[] parameters) => Events.Add(type);
}

/// <summary>The fake clock with a wall time that can also be set back, as a user may do to a phone's clock.</summary>
internal sealed class WallClock(FakeTimeProvider fake) : TimeProvider
{
    public TimeSpan Shift { get; set; }

    public override DateTimeOffset GetUtcNow() => fake.GetUtcNow() + Shift;

    public override long GetTimestamp() => fake.GetTimestamp();

    public override long TimestampFrequency => fake.TimestampFrequency;

    public override TimeZoneInfo LocalTimeZone => fake.LocalTimeZone;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        fake.CreateTimer(callback, state, dueTime, period);
}

/// <summary>One outcome of a call as the callbacks saw it, with the frame it came in.</summary>
internal sealed record Outcome(ErrorCode? Code, string? Text, IMessage? Reply, int Frame)
{
    public bool Success => Code is null;
}

/// <summary>A headless engine, the loopback game server, a fake clock and a fresh API client configured for that server.</summary>
internal sealed class ApiHarness : IAsyncDisposable
{
    public const string Secret = "sixteenlowercase";

    private ApiHarness(GameServer server, ConfigurationController config)
    {
        Server = server;
        Config = config;
    }

    public GameServer Server { get; }

    public ConfigurationController Config { get; }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public FakeAccount Account { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public RecordingLogSink Log { get; } = new();

    public APIManager Api => APIManager.Instance;

    public WallClock Wall { get; private set; } = null!;

    public ulong DeviceMillis => (ulong)Wall.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Starts everything; <paramref name="configure"/> edits the configuration before the client first reads it.</summary>
    public static async Task<ApiHarness> StartAsync(Action<ConfigurationController>? configure = null, bool create = true, string secret = Secret)
    {
        var server = await GameServer.StartAsync(secret);
        var config = new ConfigurationController
        {
            version = VersionStatus.DEBUG,
            API_Server_URL_Beta = server.BaseUrl,
            API_Server_Secret_Beta = secret,
        };
        configure?.Invoke(config);
        var harness = new ApiHarness(server, config);
        Application.StartHeadless();
        Application.TargetFrameRate = 60;
        Resources.RegisterAsset(ConfigurationController.AssetPath, config);
        ConfigurationController.Reset();
        harness.Wall = new WallClock(harness.Clock);
        Moxaro.Engine.Loop.Clock.Provider = harness.Wall;
        EngineLog.Enabled = true;
        EngineLog.Sink = harness.Log;
        DebugUtil.LogEnable = true;
        APIManager.Account = harness.Account;
        APIManager.Analytics = harness.Analytics;
        if (create) _ = APIManager.Instance;
        return harness;
    }

    /// <summary>Sends a request and collects its outcome into <paramref name="into"/>.</summary>
    public void Send<TReq, TResp>(TReq request, List<Outcome> into)
        where TReq : IMessage
        where TResp : class, IMessage =>
        Api.Send<TReq, TResp>(request,
            reply => into.Add(new Outcome(null, null, reply, Time.FrameCount)),
            (code, text, reply) => into.Add(new Outcome(code, text, reply, Time.FrameCount)));

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after a frame budget or ten real seconds.</summary>
    public void PumpUntil(Func<bool> done, int maxFrames = 5000)
    {
        var watch = Stopwatch.StartNew();
        for (var frame = 0; !done(); frame++)
        {
            if (frame >= maxFrames || watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException($"Condition not met after {frame} frames and {watch.Elapsed.TotalSeconds:0.0} s.");
            Application.Step();
            // Replies come from worker threads; give them a moment instead of spinning through the budget.
            if (frame > 10) Thread.Sleep(1);
        }
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames.</summary>
    public static void Frames(int frames)
    {
        for (var i = 0; i < frames; i++) Application.Step();
    }

    /// <summary>Waits, without running frames, until the server has received <paramref name="count"/> requests and a little longer.</summary>
    public void WaitForRequests(int count, int settleMs = 300)
    {
        var watch = Stopwatch.StartNew();
        while (Server.Requests.Count < count)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("The server did not receive the requests.");
            Thread.Sleep(5);
        }
        Thread.Sleep(settleMs);
    }

    /// <summary>Logs a device in through the client and takes its token, as the account manager would.</summary>
    public SLogin Login(string deviceId = "device-1")
    {
        var outcomes = new List<Outcome>();
        Send<CLogin, SLogin>(new CLogin { DeviceId = deviceId, Checksum = Server.Checksum(deviceId), Platform = Platform.Google }, outcomes);
        PumpUntil(() => outcomes.Count > 0);
        var login = Assert.IsType<SLogin>(Assert.Single(outcomes).Reply);
        Account.token = login.Token;
        Account.loginStatus = LoginStatus.LOGIN;
        return login;
    }

    /// <summary>Log lines so far.</summary>
    public IEnumerable<string> Lines => Log.Lines.Select(l => l.Text);

    public async ValueTask DisposeAsync()
    {
        APIManager.Account = new LoggedOutAccount();
        APIManager.Analytics = null;
        APIManager.SocketTransport = null;
        Reachability.Override = null;
        Moxaro.Engine.Loop.Clock.Provider = null!;
        EngineLog.Sink = null!;
        Application.Reset();
        ConfigurationController.Reset();
        await Server.DisposeAsync();
    }
}
