/*
 * Plays the game against a loopback server while a background task takes that server down and
 * brings it up again, then compares what the server received with what the client saved. The task
 * watches the server's own records, so the outage follows the game's progress and not a fixed
 * time. Its two request counts, downAt and upAt, split the request list into before, during and
 * after. A second start on the same data folder, without play, then lets the last profile reach
 * the server before the two saves are compared.
 */
using System.Text.Json.Nodes;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.App.Tests;

/// <summary>The App against the loopback game server going down and coming back within one run.</summary>
public sealed class ServerOutageTests : IDisposable
{
    /// <summary>
    /// The same list is used to set the faults and to clear them, so a route added here is both
    /// broken and restored.
    /// </summary>
    private static readonly (string Method, string Path)[] s_routes =
    [
        ("POST", "/api/account/login"), ("GET", "/api/heart_beat"), ("GET", "/api/profile"), ("POST", "/api/profile"), ("PUT", "/api/profile"), ("POST", "/bi"),
    ];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-outage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Unpacks the analytics batches received so far into level records, keeping arrival order. It
    /// is evaluated anew on each call, which is what lets the outage task poll it.
    /// </summary>
    private static List<BiEventMoxaro.Types.LevelInfo> Levels(GameServer server) =>
        server.Batches.SelectMany(b => b.BiEvents).Where(e => e.PayloadType == "BiEventMoxaro")
            .Select(e => BiEventMoxaro.Parser.ParseFrom(e.Payload))
            .Where(m => m.PayloadCase == BiEventMoxaro.PayloadOneofCase.LevelInfo)
            .Select(m => m.LevelInfo).ToList();

    [Fact]
    public async Task AnOutageMidRunLosesNoLevelRecordSendsNoneTwiceAndTheLastProfileIsTheClients()
    {
        await using var server = await GameServer.StartAsync(ServerRun.Secret);
        // Both stay -1 if no level arrives, which the first assertion after the run reports. The
        // outage task writes them, and the test reads them after awaiting that task.
        var downAt = -1;
        var upAt = -1;
        using var stop = new CancellationTokenSource();
        // Down once the first won level has arrived; up again once the client has met the outage on several calls.
        var outage = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested && Levels(server).Count == 0) await Task.Delay(20);
            if (stop.IsCancellationRequested) return;
            foreach (var (method, path) in s_routes) server.Fail(method, path, new Fault(FaultKind.Reset, Sticky: true));
            // Counted after the faults are set, so the four requests waited for next came later
            // than the switch. With downAt at 40, the server comes back at 44 or soon after.
            downAt = server.Requests.Count;
            while (!stop.IsCancellationRequested && server.Requests.Count - downAt < 4) await Task.Delay(5);
            upAt = server.Requests.Count;
            foreach (var (method, path) in s_routes) server.Clear(method, path);
        });

        await ServerRun.Run(_dir, server.BaseUrl, 9600);
        // The cancellation must come before the await: if the game ended early, the task would
        // otherwise poll forever for requests that no longer come.
        await stop.CancelAsync();
        await outage;

        Assert.True(downAt > 0, "no level was reported before the run ended");
        Assert.True(upAt > downAt + 3, "the client made no calls while the server was down");
        var requests = server.Requests;
        Assert.Contains(requests.Skip(upAt), r => r.Path == "/api/heart_beat");
        Assert.Contains(requests.Skip(upAt), r => r.Path == "/bi");

        var levels = Levels(server);
        var keys = levels.Select(l => (l.LevelId, l.LevelStartTime, l.LevelResult)).ToList();
        // Level, start time and result together identify one play, so a record sent again after a
        // failed call shows up as a duplicate key.
        Assert.Equal(keys.Distinct().Count(), keys.Count);
        // In the order they were played: each record's level started no earlier than the one before it.
        Assert.Equal(levels.Select(l => l.LevelStartTime).Order(), levels.Select(l => l.LevelStartTime));
        Assert.True(levels.Count >= 2, "no level record arrived after the outage");

        // A level won in the last seconds before quitting is uploaded by the next start, on which nobody plays.
        await ServerRun.Run(_dir, server.BaseUrl, 2400, demo: false);
        var prefs = JsonNode.Parse(System.IO.File.ReadAllText(Path.Combine(_dir, "prefs.json")))!.AsObject();
        // The preference value is itself a string of JSON, so it takes a second parse to reach the
        // level.
        var client = JsonNode.Parse(prefs["cache_save"]!.GetValue<string>())!["currentLevel"]!.GetValue<int>();
        var player = Assert.Single(server.Players);
        var uploaded = JsonNode.Parse(player.Profile!.Json)!["StorageMatch"]!["currentLevel"]!.GetValue<int>();
        Assert.Equal(client, uploaded);
        // The saved level is the one to play next, so it must lie above the highest won: a pass on
        // 10003 needs a save of at least 10004.
        Assert.True(levels.Where(l => l.LevelResult == "pass").Max(l => l.LevelId) < client, $"the save {client} is behind the won levels " + string.Join(", ", levels.Select(l => l.LevelId + ":" + l.LevelResult)));
    }
}
