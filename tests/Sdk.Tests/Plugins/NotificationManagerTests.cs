/*
 * Checks which reminders NotificationManager schedules or clears when the game pauses, quits, or
 * gains or loses focus. Rows go in through GameConfigManager, and LoadConfigs then prepares them
 * for sending. The service, random draw, started check and energy values are static hooks,
 * replaced before each test so that the outcome is fixed. Dispose resets both managers and gives
 * the engine log its former sink and switch back.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Game.Foundation;
using Nubrix;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class NotificationManagerTests : IDisposable
{
    // Type 1 in groups 2 then 1, type 2 in groups 5 then 3, and a type no reminder uses.
    private const string Push = """
        {"push": [
          {"id": 11, "type": 1, "text": "two-a", "interval": 3600, "groupNum": 2, "pushGroupWeight": 1},
          {"id": 21, "type": 2, "text": "energy-five", "interval": 0, "groupNum": 5, "pushGroupWeight": 1},
          {"id": 12, "type": 1, "text": "one-a", "interval": 7200, "groupNum": 1, "pushGroupWeight": 1},
          {"id": 13, "type": 1, "text": "two-b", "interval": 60, "groupNum": 2, "pushGroupWeight": 1},
          {"id": 22, "type": 2, "text": "energy-three", "interval": 0, "groupNum": 3, "pushGroupWeight": 1},
          {"id": 31, "type": 9, "text": "other", "interval": 5, "groupNum": 1, "pushGroupWeight": 1}
        ]}
        """;

    private readonly RecordingNotificationService _service = new();
    private readonly ILogSink _oldSink = EngineLog.Sink;
    private readonly bool _oldEnabled = EngineLog.Enabled;
    private readonly RecordingLogSink _log = new();

    public NotificationManagerTests()
    {
        NotificationManager.ResetForTests();
        GameConfigManager.ResetForTests();
        NotificationManager.Service = _service;
        // A draw of 0 picks the first row of a group, which makes the expected ids predictable.
        NotificationManager.Random = _ => 0;
        NotificationManager.Started = () => true;
        // Energy is 2 of 5, so three units are missing: the first is due in 40 seconds and the
        // other two take 600 each. The full-energy delay is 40 + 2 × 600 = 1240 seconds.
        NotificationManager.Energy = () => (2, 5, 40, 600);
        EngineLog.Sink = _log;
        EngineLog.Enabled = true;
    }

    public void Dispose()
    {
        NotificationManager.ResetForTests();
        GameConfigManager.ResetForTests();
        EngineLog.Sink = _oldSink;
        EngineLog.Enabled = _oldEnabled;
    }

    private static void Load(string json)
    {
        // The rows must be parsed before LoadConfigs, which works on what GameConfigManager holds.
        Assert.True(GameConfigManager.Initialize(json));
        NotificationManager.LoadConfigs();
    }

    /// <summary>
    /// Ids count from 1 in list order, so an expected id is also the position of the row.
    /// </summary>
    private static List<GamePushConfig> Rows(params int[] weights) =>
        weights.Select((w, i) => new GamePushConfig { id = i + 1, pushGroupWeight = w }).ToList();

    [Fact]
    public void Pause_clears_then_sends_one_reminder_per_interval_group_and_the_energy_one_from_the_first_group()
    {
        Load(Push);
        NotificationManager.OnPause(true);
        Assert.Equal(1, _service.Clears);
        var sent = _service.Sent;
        // Type 1 gives one reminder per group: 11 stands for group 2, where 13 loses the draw, and
        // 12 for group 1. Type 2 uses only group 5, the first one listed, hence 21 and not 22. Row
        // 31 has type 9 and is not sent.
        Assert.Equal(new[] { 11, 12, 21 }, sent.Select(n => n.Id));
        Assert.Equal(new[] { 3_600_000L, 7_200_000L, 1_240_000L }, sent.Select(n => n.DelayMs));
        Assert.All(sent, n =>
        {
            Assert.Equal(("Moxaro", "default"), (n.Title, n.Channel));
            Assert.Equal(((byte)255, (byte)68, (byte)68, (byte)255), n.Colour);
            Assert.True(n.Sound && n.Vibrate && n.Lights);
        });
        // The load line counts rows and distinct types, so type 9 is included although it gives no
        // reminder.
        Assert.Contains("<color=#F1A66A><b>Notification::INF:</b> Load [6] push, [3] type push configs.</color>", _log.Lines.Select(l => l.Text));
        Assert.Contains("<color=#F1A66A><b>Notification::INF:</b> Send [21(2):5->energy-five, time: 1240000].</color>", _log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Energy_at_the_cap_sends_only_the_interval_reminders()
    {
        Load(Push);
        // With energy at 5 of 5 nothing is left to refill, so the type 2 reminder is dropped.
        NotificationManager.Energy = () => (5, 5, 40, 600);
        NotificationManager.OnQuit();
        Assert.Equal(new[] { 11, 12 }, _service.Sent.Select(n => n.Id));
    }

    [Fact]
    public void Delays_past_the_32_bit_range_stay_whole()
    {
        // 2,592,000 seconds are 2,592,000,000 ms, above the 32-bit limit of 2,147,483,647, so the
        // product must be computed in 64 bits.
        Load("""{"push": [{"id": 1, "type": 1, "text": "month", "interval": 2592000, "groupNum": 1, "pushGroupWeight": 1}]}""");
        NotificationManager.Energy = () => (0, 5, 2_000_000, 2_000_000);
        NotificationManager.Send();
        Assert.Equal(new[] { 2_592_000_000L }, _service.Sent.Select(n => n.DelayMs));
        Load("""{"push": [{"id": 2, "type": 2, "text": "full", "interval": 0, "groupNum": 1, "pushGroupWeight": 1}]}""");
        NotificationManager.Send();
        // All five units are missing: 2,000,000 + 4 × 2,000,000 seconds make 10,000,000,000 ms.
        // The list still holds the earlier reminder, so only the last entry is read.
        Assert.Equal(10_000_000_000L, _service.Sent[^1].DelayMs);
    }

    [Fact]
    public void Nothing_is_scheduled_before_the_level_controller_started_or_when_switched_off()
    {
        Load(Push);
        NotificationManager.Started = () => false;
        NotificationManager.OnPause(true);
        NotificationManager.Started = () => true;
        NotificationManager.enabled = false;
        NotificationManager.OnQuit();
        Assert.Empty(_service.Sent);
        // Both calls still clear the old reminders; the started check and the switch hold back
        // only the sending.
        Assert.Equal(2, _service.Clears);
    }

    [Fact]
    public void Resume_and_focus_gain_clear_while_focus_loss_does_nothing()
    {
        NotificationManager.OnPause(false);
        NotificationManager.OnFocus(true);
        Assert.Equal(2, _service.Clears);
        // Losing focus must leave the count at 2, as pausing and quitting do the scheduling.
        NotificationManager.OnFocus(false);
        Assert.Equal(2, _service.Clears);
        Assert.Empty(_service.Sent);
    }

    [Fact]
    public void No_push_rows_sends_nothing_and_logs_no_load()
    {
        Load("""{"consts": []}""");
        NotificationManager.Send();
        Assert.Empty(_service.Sent);
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("Load ["));
    }

    /// <summary>
    /// With weights 5 and 5 the running totals are 5 and 10: a draw of 5 is reached by the first
    /// row, a draw of 6 only by the second. A leading weight of 0 already reaches a draw of 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, 0, 1)]
    [InlineData(new[] { 1, 1 }, 1, 1)]
    [InlineData(new[] { 5, 5 }, 0, 1)]
    [InlineData(new[] { 5, 5 }, 5, 1)]
    [InlineData(new[] { 5, 5 }, 6, 2)]
    [InlineData(new[] { 5, 5 }, 9, 2)]
    [InlineData(new[] { 0, 3 }, 0, 1)]
    [InlineData(new[] { 0, 0 }, 0, 1)]
    public void Weighted_pick_takes_the_first_row_whose_running_total_reaches_the_draw(int[] weights, int draw, int id)
    {
        var bounds = new List<int>();
        NotificationManager.Random = bound =>
        {
            bounds.Add(bound);
            return draw;
        };
        Assert.Equal(id, NotificationManager.GetRandomConfig(Rows(weights))!.id);
        // Random is asked once, with the sum of the weights as its bound. When the sum is 0 it is
        // not asked at all and the first row is taken.
        Assert.Equal(weights.Sum() > 0 ? new[] { weights.Sum() } : Array.Empty<int>(), bounds);
    }

    [Fact]
    public void Weighted_pick_of_no_rows_is_none()
    {
        Assert.Null(NotificationManager.GetRandomConfig(null));
        Assert.Null(NotificationManager.GetRandomConfig(new List<GamePushConfig>()));
    }
}
