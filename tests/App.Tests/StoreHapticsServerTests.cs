using System.Text.RegularExpressions;
using ZorvikU3DSDK.Network.API.Protocol;
using Mx = ZorvikU3DSDK.Network.API.Protocol.BiEventMoxaro.Types;

namespace Moxaro.App.Tests;

/// <summary>The App, headless against the loopback game server: the shop's display records in the analytics batches, and the vibration kinds of play.</summary>
public sealed class StoreHapticsServerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static List<Mx.MonetizationIAPEvent> Displays(GameServer server) =>
        server.Batches.SelectMany(b => b.BiEvents).Where(e => e.PayloadType == "BiEventMoxaro")
            .Select(e => BiEventMoxaro.Parser.ParseFrom(e.Payload))
            .Where(m => m.PayloadCase == BiEventMoxaro.PayloadOneofCase.MonetizationIAPEvent)
            .Select(m => m.MonetizationIAPEvent)
            .Where(i => i.MonetizationEventType == Mx.MonetizationIAPEventType.MonetizationEventIapPurchaseDisplay).ToList();

    [Fact]
    public async Task Opening_the_shop_sends_one_display_record_and_play_records_a_light_piece_and_a_medium_pair()
    {
        await using var server = await GameServer.StartAsync(ServerRun.Secret);

        // The home screen opens on its start panel with the no-ads button, then goes to the shop panel; past a few batch intervals of game time.
        await ServerRun.Run(Path.Combine(_dir, "shop"), server.BaseUrl, ["--scene", "home", "--panel", "2", "--frames", "1800"]);
        var displays = Displays(server);
        Assert.Equal([Mx.MonetizationIAPEventPlacement.PlacementLobbyRemoveads, Mx.MonetizationIAPEventPlacement.PlacementLobbyShop], displays.Select(d => d.Placement));
        Assert.All(displays, d => Assert.Equal(Mx.MonetizationIAPEventReason.MonetizationEventReasonIapNone, d.Reason));

        // Vibration is on by default; debug mode writes each played kind to the log.
        var log = await ServerRun.Run(Path.Combine(_dir, "play"), server.BaseUrl, ["--demo", "--debug", "--frames", "900"]);
        var played = Regex.Matches(log, @"Haptics: played (\w+)\.").Select(m => m.Groups[1].Value).ToList();
        var pairs = Regex.Matches(log, "Last object count changed").Count;
        Assert.True(pairs >= 2, log);
        // A piece seated alone is a light pulse, the pair it then makes a medium one (the run may end between a pair's pulse and its count).
        Assert.InRange(played.Count(p => p == "Medium"), pairs, pairs + 1);
        Assert.True(played.Count(p => p == "Light") >= pairs, log);
        Assert.Equal(["Light", "Medium"], played.Take(2));
        Assert.All(played, p => Assert.True(p is "Light" or "Medium", log));
    }
}
