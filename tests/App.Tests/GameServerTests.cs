using System.Diagnostics;
using System.Text.Json.Nodes;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.App.Tests;

/// <summary>The App against the loopback game server: the device-id login of a first start, and a second start on its stored tokens.</summary>
public sealed class GameServerTests : IDisposable
{
    private const string Secret = ServerRun.Secret;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-gameserver-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private Task<string> Run(GameServer server, int frames) => ServerRun.Run(_dir, server.BaseUrl, frames);

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    private static List<BiEventCommon.Types.CommonGameEventType> CommonEvents(GameServer server) =>
        server.Batches.SelectMany(b => b.BiEvents).Where(e => e.PayloadType != "BiEventMoxaro")
            .Select(e => BiEventCommon.Parser.ParseFrom(e.Payload))
            .Where(p => p.PayloadCase == BiEventCommon.PayloadOneofCase.CommonGameEvent)
            .Select(p => p.CommonGameEvent.CommonGameEventType).ToList();

    [Fact]
    public async Task AFirstStartLogsInByDeviceIdAndASecondStartGoesOnWithTheStoredToken()
    {
        await using var server = await GameServer.StartAsync(Secret);
        // Past the client's 30 s heartbeat interval in game time, with the level played by the stand-in fingers, until the server has seen
        // the start's four calls and the start's analytics road: a busy machine answers slower than the frames run.
        var road = new[] { 1, 2, 28, 30, 25, 26 }.Select(i => (BiEventCommon.Types.CommonGameEventType)i).ToList();
        var log = await ServerRun.RunUntil(_dir, server.BaseUrl, ["--demo"], () =>
            server.Requests.Count(r => r.Path != "/bi") >= 4
            && road.All(CommonEvents(server).Contains)
            && server.Batches.SelectMany(b => b.BiEvents).Any(e => e.PayloadType == "BiEventMoxaro" && e.Common.HasLogin));
        Assert.DoesNotContain("API_Server_Secret_Beta", log);
        // The start's compiled methods are kept for the next start to compile ahead.
        Assert.True(new FileInfo(Path.Combine(_dir, "startup.jitprofile")) is { Exists: true, Length: > 0 }, "no start-up profile in the data folder");

        var logins = server.Requests.Where(r => r.Path == "/api/account/login").Select(r => (CLogin)r.Message!).ToList();
        var login = Assert.Single(logins);
        Assert.NotEqual("", login.DeviceId);
        Assert.Equal(server.Checksum(login.DeviceId), login.Checksum);
        // The host log is on and names the login's step, never its checksum.
        Assert.Contains("login: device id", log);
        Assert.DoesNotContain(login.Checksum, log);
        Assert.Equal(Platform.Google, login.Platform);
        var player = Assert.Single(server.Players);
        Assert.Equal(login.DeviceId, player.DeviceId);
        var paths = server.Requests.Where(r => r.Path != "/bi").Select(r => r.Path + " " + r.Method).ToList();
        // The heartbeat and the profile's read leave together on two connections, so either may reach the server first; the upload waits for the read.
        Assert.Equal("/api/account/login POST", paths[0]);
        Assert.Equal(["/api/heart_beat GET", "/api/profile GET"], paths.Skip(1).Take(2).Order(StringComparer.Ordinal));
        Assert.Equal("/api/profile POST", paths[3]);
        Assert.NotNull(player.Profile);
        var events = CommonEvents(server);
        Assert.Equal(road, events.Where(road.Contains).Take(road.Count));
        Assert.Contains(server.Batches.SelectMany(b => b.BiEvents), e => e.PayloadType == "BiEventMoxaro" && e.Common.HasLogin);

        var prefs = JsonNode.Parse(System.IO.File.ReadAllText(PrefsPath))!.AsObject();
        Assert.Equal(player.Token, prefs["token"]!.GetValue<string>());
        Assert.Equal(player.RefreshToken, prefs["refreshToken"]!.GetValue<string>());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(PrefsPath));

        // Second start on the same folder: no login, the same token on every call.
        server.ClearRecords();
        await Run(server, 2400);
        Assert.DoesNotContain(server.Requests, r => r.Path == "/api/account/login");
        var calls = server.Requests.Where(r => r.Path.StartsWith("/api/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(calls);
        Assert.All(calls, r => Assert.Equal(player.Token, r.Header("x-token")));

        // Without the tokens the device id logs in again, to the same player.
        prefs = JsonNode.Parse(System.IO.File.ReadAllText(PrefsPath))!.AsObject();
        prefs.Remove("token");
        prefs.Remove("refreshToken");
        prefs.Remove("tokenExpire");
        System.IO.File.WriteAllText(PrefsPath, prefs.ToJsonString());
        server.ClearRecords();
        await Run(server, 600);
        var again = server.Requests.Where(r => r.Path == "/api/account/login").Select(r => (CLogin)r.Message!).ToList();
        Assert.Equal(login.DeviceId, Assert.Single(again).DeviceId);
        Assert.Single(server.Players);
    }

    [Fact]
    public async Task AHeartbeatAnswered16LogsInAgainAndALaterServerCopyWinsTheCheck()
    {
        await using var server = await GameServer.StartAsync(Secret);
        // Until the server holds a profile with the player's level in it.
        await ServerRun.RunUntil(_dir, server.BaseUrl, ["--demo"],
            () => server.Players.SingleOrDefault()?.Profile is { } p && JsonNode.Parse(p.Json)?["StorageMatch"]?["currentLevel"] != null);
        var player = Assert.Single(server.Players);
        var stored = player.Profile!;
        var doc = JsonNode.Parse(stored.Json)!;
        var level = doc["StorageMatch"]!["currentLevel"]!.GetValue<int>() + 20;
        doc["StorageMatch"]!["currentLevel"] = level;
        doc["StorageMatch"]!["version"] = doc["StorageMatch"]!["version"]!.GetValue<int>() + 1000;
        player.Profile = new Profile { Json = doc.ToJsonString(), Version = stored.Version + 100 };
        var refresh = player.RefreshToken;
        server.ExpireToken(player);
        server.ClearRecords();

        // Past one heartbeat: it is answered 16, the refresh login follows, and its profile check meets the server's later copy.
        await Run(server, 2400);
        var relogin = Assert.Single(server.Requests.Where(r => r.Path == "/api/account/login").Select(r => (CLogin)r.Message!));
        Assert.Equal(refresh, relogin.RefreshToken);
        Assert.Contains(server.Requests, r => r.Path == "/api/profile" && r.Method == "GET");
        var prefs = JsonNode.Parse(System.IO.File.ReadAllText(PrefsPath))!.AsObject();
        Assert.Equal(player.Token, prefs["token"]!.GetValue<string>());
        var save = JsonNode.Parse(prefs["cache_save"]!.GetValue<string>())!;
        Assert.True(save["currentLevel"]!.GetValue<int>() >= level, prefs["cache_save"]!.GetValue<string>());
    }

    [Fact]
    public async Task WhileTheServerIsDownTheGamePlaysOnAndItsProgressArrivesOnceItIsBack()
    {
        await using var server = await GameServer.StartAsync(Secret);
        // Until the first upload: the player and the token are the client's, the record the server's.
        await ServerRun.RunUntil(_dir, server.BaseUrl, ["--demo"], () => server.Players.SingleOrDefault()?.Profile != null);
        var player = Assert.Single(server.Players);
        var routes = new[] { ("POST", "/api/account/login"), ("GET", "/api/heart_beat"), ("GET", "/api/profile"), ("POST", "/api/profile"), ("PUT", "/api/profile"), ("POST", "/bi") };
        foreach (var (method, path) in routes) server.Fail(method, path, new Fault(FaultKind.Reset, Sticky: true));
        int Level() => JsonNode.Parse(JsonNode.Parse(System.IO.File.ReadAllText(PrefsPath))!["cache_save"]!.GetValue<string>())!["currentLevel"]!.GetValue<int>();
        var before = Level();

        await Run(server, 4800);
        var offline = Level();
        Assert.True(offline > before, "no level was won while the server was down");

        foreach (var (method, path) in routes) server.Clear(method, path);
        server.ClearRecords();
        // Until the offline progress has reached the server, past a heartbeat and an analytics batch.
        await ServerRun.RunUntil(_dir, server.BaseUrl, ["--demo"], () =>
            server.Requests.Any(r => r.Path == "/api/heart_beat") && server.Batches.Count > 0
            && player.Profile is { } p && JsonNode.Parse(p.Json)?["StorageMatch"]?["currentLevel"]?.GetValue<int>() >= offline);
        Assert.Contains(server.Requests, r => r.Path == "/api/heart_beat");
        Assert.NotEmpty(server.Batches);
        var uploaded = JsonNode.Parse(player.Profile!.Json)!["StorageMatch"]!["currentLevel"]!.GetValue<int>();
        // The offline progress is uploaded; the run may win one more level after its last upload.
        Assert.InRange(uploaded, offline, Level());
        Assert.Single(server.Players);
    }

    [SkippableFact]
    public async Task TheSettingsDialogShowsTheServersPlayerIdOnASecondStart()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        await using var server = await GameServer.StartAsync(Secret);
        // A request after the login carries its token: the client has it, and the quit stores it.
        await ServerRun.RunUntil(_dir, server.BaseUrl, ["--demo"], () => server.Requests.Any(r => r.Path == "/api/profile"));
        var player = Assert.Single(server.Players);
        server.ClearRecords();

        var shot = Path.Combine(Environment.GetEnvironmentVariable("MOXARO_SHOTS") ?? _dir, "settings-player-id.png");
        var (code, output) = WindowRunner.Run(["--shot", "dialog", "0", "--frames", "300", "--screenshot", shot], _dir, environment: new Dictionary<string, string>
        {
            ["MOXARO_API_SERVER_URL_BETA"] = server.BaseUrl,
            ["MOXARO_API_SERVER_SECRET_BETA"] = Secret,
        });
        Assert.True(code == 0, output);
        Assert.True(System.IO.File.Exists(shot) && new FileInfo(shot).Length > 20_000, "no screenshot of the settings dialog:\n" + output);
        Assert.DoesNotContain(server.Requests, r => r.Path == "/api/account/login");
        Assert.NotEqual(0ul, player.PlayerId);
    }
}
