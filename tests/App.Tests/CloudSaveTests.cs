using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Google.Protobuf;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.App.Tests;

/// <summary>The App, headless with the stand-in fingers, against the loopback game server: its analytics and its enciphered local profile.</summary>
public sealed class CloudSaveTests : IDisposable
{
    private const string Secret = ServerRun.Secret;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-cloudsave-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private Task<string> Run(string serverUrl, int frames) => ServerRun.Run(_dir, serverUrl, frames);

    private JsonObject Prefs() => JsonNode.Parse(System.IO.File.ReadAllText(Path.Combine(_dir, "prefs.json")))!.AsObject();

    // Deciphered with the install's own key file, as the client stores it: AES-256-CBC, PKCS7, Base64.
    private string Decipher(string base64)
    {
        var key = System.IO.File.ReadAllBytes(Path.Combine(_dir, "host.key"));
        using var aes = Aes.Create();
        aes.Key = key[..32];
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(base64), key[32..], PaddingMode.PKCS7));
    }

    private static IEnumerable<(string Kind, BiEvent Event, IMessage Payload)> Events(GameServer server) =>
        server.Batches.SelectMany(b => b.BiEvents).Select(e => e.PayloadType == "BiEventMoxaro"
            ? (Kind(BiEventMoxaro.Parser.ParseFrom(e.Payload)), e, (IMessage)BiEventMoxaro.Parser.ParseFrom(e.Payload))
            : ("common:" + BiEventCommon.Parser.ParseFrom(e.Payload).PayloadCase, e, BiEventCommon.Parser.ParseFrom(e.Payload)));

    private static string Kind(BiEventMoxaro m) => m.PayloadCase switch
    {
        BiEventMoxaro.PayloadOneofCase.GameEvent => m.GameEvent.GameEventType.ToString(),
        BiEventMoxaro.PayloadOneofCase.LevelInfo => "LevelInfo:" + m.LevelInfo.LevelResult,
        _ => m.PayloadCase.ToString(),
    };

    [Fact]
    public async Task A_won_level_goes_to_the_server_as_analytics_and_into_the_enciphered_profile()
    {
        await using var server = await GameServer.StartAsync(Secret);

        // Until the won level's analytics reach the server: a busy machine answers slower than the frames run.
        await ServerRun.RunUntil(_dir, server.BaseUrl, ["--demo"], () => Events(server).Any(e => e.Kind == "LevelInfo:pass"));

        var events = Events(server).ToList();
        var kinds = events.Select(e => e.Kind).Where(k => !k.StartsWith("common:", StringComparison.Ordinal) && k != "ItemChange").ToList();
        Assert.True(kinds.Count >= 3, string.Join(", ", events.Select(e => e.Kind)));
        // On a first start the tutorial level is spawned before the root reports its start-up done.
        Assert.Equal(["GameEventFteLevelstart", "GameEventFteLaunchApp", "LevelInfo:pass"], kinds.Take(3));
        var start = (BiEventMoxaro)events.First(e => e.Kind == "GameEventFteLevelstart").Payload;
        var win = (BiEventMoxaro)events.First(e => e.Kind == "LevelInfo:pass").Payload;
        var started = int.Parse(start.GameEvent.Data1, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(win.LevelInfo.LevelId >= started, $"level info {win.LevelInfo.LevelId} before the started level {started}");
        Assert.InRange(win.LevelInfo.LevelGetstar, 1U, 1000U);
        foreach (var (_, e, _) in events.Where(e => !e.Kind.StartsWith("common:", StringComparison.Ordinal)))
        {
            Assert.NotNull(e.Common);
            Assert.Equal("prod", e.Common.Environment);
            Assert.False(string.IsNullOrEmpty(e.Common.DeviceId));
        }

        var prefs = Prefs();
        var save = JsonNode.Parse(prefs["cache_save"]!.GetValue<string>())!;
        var profile = JsonNode.Parse(Decipher(prefs["StorageData"]!.GetValue<string>()))!;
        var level = save["currentLevel"]!.GetValue<int>();
        Assert.True(level > started, "the save did not move past the won level");
        Assert.Equal(level, profile["StorageMatch"]!["currentLevel"]!.GetValue<int>());
        Assert.Equal(events[0].Event.Common.DeviceId, profile["StorageCommon"]!["deviceId"]!.GetValue<string>());
    }

    [Fact]
    public async Task Events_made_while_the_server_is_down_wait_across_a_restart_and_arrive_once_in_order()
    {
        string downUrl;
        await using (var gone = await GameServer.StartAsync(Secret)) downUrl = gone.BaseUrl;

        await Run(downUrl, 300);
        var stored = CSendEvents.Parser.ParseFrom(Convert.FromBase64String(Prefs()["local_bi"]!.GetValue<string>()));
        var waiting = stored.BiEvents.ToList();

        // The same event: its payload and the common block it was stamped with (one stamped at batching gets a new one).
        bool Same(BiEvent a, BiEvent w) => a.Payload.Equals(w.Payload) && (w.Common == null || w.Common.Equals(a.Common));
        await using var server = await GameServer.StartAsync(Secret);
        // Until every stored event has reached the server, at the server's pace rather than for a number of frames.
        await ServerRun.RunUntil(_dir, server.BaseUrl, ["--demo"],
            () => waiting.All(w => server.Batches.SelectMany(b => b.BiEvents).Any(a => Same(a, w))));

        var arrived = server.Batches.SelectMany(b => b.BiEvents).ToList();
        Assert.NotEmpty(waiting);
        Assert.All(waiting, w => Assert.Single(arrived, a => Same(a, w)));
        // The second run's first events may be queued before the stored ones are loaded; the stored ones keep their order.
        var positions = waiting.Select(w => arrived.FindIndex(a => Same(a, w))).ToList();
        Assert.Equal(positions.Order(), positions);
    }
}
