/*
 * Checks when DesktopNotifier shows, closes and drops reminders, with a fake notification bus and
 * a clock moved by hand. Most tests send notes, advance the clock so that timers fire, and await
 * n.Work before they read the bus calls, because showing and closing run asynchronously. The race
 * test uses HeldTimers instead, to fire the timer on a second thread while ClearAll runs. The
 * clock provider and the engine log are static, so the constructor sets them before a notifier
 * exists and Dispose sets them again.
 */
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Nubrix;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class DesktopNotifierTests : IDisposable
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly string _dir = Directory.CreateTempSubdirectory("notifier-").FullName;
    private readonly FakeBus _bus = new();
    private readonly ILogSink _oldSink = EngineLog.Sink;
    private readonly bool _oldEnabled = EngineLog.Enabled;
    private readonly RecordingLogSink _log = new();

    public DesktopNotifierTests()
    {
        Clock.Provider = _clock;
        EngineLog.Sink = _log;
        EngineLog.Enabled = true;
    }

    public void Dispose()
    {
        Clock.Provider = null!;
        EngineLog.Sink = _oldSink;
        EngineLog.Enabled = _oldEnabled;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Inside this class the name File means this property, which is why the tests write
    /// System.IO.File in full.
    /// </summary>
    private string File => Path.Combine(_dir, DesktopNotifier.LegacyFileName);

    /// <summary>
    /// The delay is in milliseconds, so 60_000 is one minute. The text ends in the id, which tells
    /// the reminders apart in the recorded calls.
    /// </summary>
    private static LocalNotification Note(int id, long delay) =>
        new(id, delay, "Moxaro", "text " + id, (255, 68, 68, 255), true, true, true, "", null, "default");

    private sealed class FakeBus : INotificationBus
    {
        /// <summary>
        /// The first reminder shown on a bus gets 100, hence "close 100" in the expected calls.
        /// </summary>
        private uint _next = 100;
        public bool Reachable { get; set; } = true;
        public List<string> Calls { get; } = new();

        /// <summary>When set, a show's reply (its id) waits for this.</summary>
        public Task? ReplyHeld { get; set; }

        /// <summary>
        /// An unreachable bus answers null and records nothing. Otherwise the call is recorded and
        /// its id taken before the wait, so a test can see that a show has begun while its reply is
        /// still held.
        /// </summary>
        public async Task<uint?> NotifyAsync(string appName, string title, string body)
        {
            if (!Reachable) return null;
            // Shows and closes can run on other threads than the test's, so the list is locked for
            // each entry.
            lock (Calls) Calls.Add($"notify {appName} {title} {body}");
            var id = _next++;
            if (ReplyHeld != null) await ReplyHeld;
            return id;
        }

        public Task CloseAsync(uint shownId)
        {
            lock (Calls) Calls.Add($"close {shownId}");
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// At 59 s nothing is shown, at 60 s the first reminder is. The clear then closes that one and
    /// cancels the second, due at 120 s, which stays away although five more minutes pass.
    /// </summary>
    [Fact]
    public async Task Due_notification_is_shown_then_closed_by_clear_all()
    {
        using var n = new DesktopNotifier(_bus);
        n.Send(Note(1, 60_000));
        n.Send(Note(2, 120_000));
        _clock.Advance(TimeSpan.FromSeconds(59));
        await n.Work;
        Assert.Empty(_bus.Calls);
        _clock.Advance(TimeSpan.FromSeconds(1));
        await n.Work;
        Assert.Equal(new[] { "notify Moxaro Moxaro text 1" }, _bus.Calls);
        n.ClearAll();
        _clock.Advance(TimeSpan.FromMinutes(5));
        await n.Work;
        Assert.Equal(new[] { "notify Moxaro Moxaro text 1", "close 100" }, _bus.Calls);
    }

    [Fact]
    public async Task A_clear_while_a_show_waits_for_its_reply_closes_that_one_too()
    {
        using var n = new DesktopNotifier(_bus);
        var reply = new TaskCompletionSource();
        _bus.ReplyHeld = reply.Task;
        n.Send(Note(1, 1000));
        _clock.Advance(TimeSpan.FromSeconds(1));
        // The show has reached the display, which has not answered yet.
        Assert.True(SpinWait.SpinUntil(() => { lock (_bus.Calls) return _bus.Calls.Count == 1; }, TimeSpan.FromSeconds(10)));
        // The notifier has no id to close yet. The clear has to be remembered until the reply
        // brings 100, or the reminder would stay on the desktop.
        n.ClearAll();
        reply.SetResult();
        await n.Work;
        Assert.Equal(new[] { "notify Moxaro Moxaro text 1", "close 100" }, _bus.Calls);
    }

    // Timers that fire only when the test says, on the thread it chooses.
    private sealed class HeldTimers(DateTimeOffset now) : TimeProvider
    {
        public List<(TimerCallback Callback, object? State)> Timers { get; } = new();

        /// <summary>
        /// Time stands still here, so a reminder sent with delay 0 is due from the start.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// Keeps the callback and ignores the due time; the test calls it itself. Locked because a
        /// timer may be created on another thread.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            lock (Timers) Timers.Add((callback, state));
            return new Held();
        }

        /// <summary>
        /// Disposing or changing this timer has no effect, so its callback can still arrive after
        /// the notifier has given it up, as can happen with a real timer.
        /// </summary>
        private sealed class Held : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;
            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task A_clear_racing_a_due_reminder_leaves_no_show_on_the_desktop()
    {
        var clock = new HeldTimers(_clock.GetUtcNow());
        Clock.Provider = clock;
        // Which side wins a round is up to the scheduler, so the race is run many times to meet
        // both orders and the narrow cases between them.
        for (var round = 0; round < 5000; round++)
        {
            var bus = new FakeBus();
            using var n = new DesktopNotifier(bus);
            n.Send(Note(1, 0));
            // Even a delay of 0 goes through a timer, so the newest entry is the one for this
            // round's reminder.
            var (fire, state) = clock.Timers[^1];
            // Both threads wait here for each other, so the callback and the clear start as close
            // together as possible.
            using var start = new Barrier(2);
            var timer = Task.Run(() =>
            {
                start.SignalAndWait();
                fire(state);
            });
            start.SignalAndWait();
            n.ClearAll();
            // The callback must have finished before Work is awaited, or a show it starts could be
            // missed.
            await timer;
            await n.Work;
            // The reminder fired before the clear (shown, then closed) or found it cleared (never shown).
            string[] calls;
            lock (bus.Calls) calls = bus.Calls.ToArray();
            Assert.True(calls.Length == 0 || calls.SequenceEqual(["notify Moxaro Moxaro text 1", "close 100"]), $"round {round}: " + string.Join(", ", calls));
        }
    }

    /// <summary>
    /// The delay is 90 days, or 7,776,000,000 ms, more than the 4,294,967,294 ms a .NET timer
    /// accepts, so one timer cannot cover it. The L suffix keeps the product from overflowing int.
    /// Nothing may show after 89 days, and one reminder after 90.
    /// </summary>
    [Fact]
    public async Task Delay_beyond_the_timer_range_waits_its_whole_time()
    {
        using var n = new DesktopNotifier(_bus);
        n.Send(Note(1, 30L * 86_400_000 * 3));
        _clock.Advance(TimeSpan.FromDays(89));
        await n.Work;
        Assert.Empty(_bus.Calls);
        _clock.Advance(TimeSpan.FromDays(1));
        await n.Work;
        Assert.Single(_bus.Calls);
    }

    /// <summary>
    /// Reminder 1 is shown after a second and closed by the shutdown. Reminder 2, due in an hour,
    /// is dropped, and reminder 3, sent after the shutdown, is ignored, so two further hours bring
    /// no new call.
    /// </summary>
    [Fact]
    public async Task Shutdown_closes_the_shown_ones_drops_the_pending_ones_and_keeps_nothing_on_disk()
    {
        var n = new DesktopNotifier(_bus);
        n.Send(Note(1, 1000));
        n.Send(Note(2, 3_600_000));
        _clock.Advance(TimeSpan.FromSeconds(1));
        await n.Work;
        n.Shutdown();
        n.Send(Note(3, 1000));
        _clock.Advance(TimeSpan.FromHours(2));
        await n.Work;
        Assert.Equal(new[] { "notify Moxaro Moxaro text 1", "close 100" }, _bus.Calls);
        Assert.Empty(n.Waiting);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
    }

    /// <summary>
    /// The reminder sent from the Quitting handler must not be armed, while the one sent before the
    /// quit is still waiting, which leaves id 1 alone in the list.
    /// </summary>
    [Fact]
    public void A_reminder_sent_by_a_quit_notice_is_not_armed_for_the_shutdown_to_drop()
    {
        var n = new DesktopNotifier(_bus);
        Application.Reset();
        Application.StartHeadless();
        try
        {
            n.Send(Note(1, 3_600_000));
            Application.Quitting += () => n.Send(Note(2, 1000));
            Application.Quit();
            Application.Step();
            Assert.True(Application.HasQuit);
            Assert.Equal([1], n.Waiting.Select(p => p.Id));
        }
        finally
        {
            // Runs even when an assertion fails, so that a quit application and its Quitting
            // handler are not left to the next test.
            Application.Reset();
        }
    }

    [Fact]
    public void A_start_removes_the_pending_file_of_an_earlier_version()
    {
        System.IO.File.WriteAllText(File, """[{"Id":1,"DueMs":1,"Title":"Moxaro","Message":"old"}]""");
        DesktopNotifier.RemoveLegacyFile(_dir);
        Assert.False(System.IO.File.Exists(File));
    }

    /// <summary>
    /// The bus answers null for both reminders. Each still counts as shown, in the order they fell
    /// due, but the missing service is logged once, not per reminder.
    /// </summary>
    [Fact]
    public async Task Without_a_display_due_ones_are_recorded_and_logged_once()
    {
        _bus.Reachable = false;
        using var n = new DesktopNotifier(_bus);
        n.Send(Note(1, 1000));
        n.Send(Note(2, 2000));
        _clock.Advance(TimeSpan.FromSeconds(3));
        await n.Work;
        Assert.Equal(new[] { 1, 2 }, n.Shown.Select(p => p.Id));
        Assert.Single(_log.Lines, l => l.Text.Contains("no notification service"));
    }
}
