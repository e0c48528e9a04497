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

    private string File => Path.Combine(_dir, DesktopNotifier.FileName);

    private static LocalNotification Note(int id, long delay) =>
        new(id, delay, "Moxaro", "text " + id, (255, 68, 68, 255), true, true, true, "", null, "default");

    private sealed class FakeBus : INotificationBus
    {
        private uint _next = 100;
        public bool Reachable { get; set; } = true;
        public List<string> Calls { get; } = new();

        public Task<uint?> NotifyAsync(string appName, string title, string body)
        {
            if (!Reachable) return Task.FromResult<uint?>(null);
            lock (Calls) Calls.Add($"notify {appName} {title} {body}");
            return Task.FromResult<uint?>(_next++);
        }

        public Task CloseAsync(uint shownId)
        {
            lock (Calls) Calls.Add($"close {shownId}");
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task Due_notification_is_shown_then_closed_by_clear_all()
    {
        using var n = new DesktopNotifier(_bus, File);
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
        Assert.False(System.IO.File.Exists(File));
    }

    [Fact]
    public async Task Delay_beyond_the_timer_range_waits_its_whole_time()
    {
        using var n = new DesktopNotifier(_bus, File);
        n.Send(Note(1, 30L * 86_400_000 * 3));
        _clock.Advance(TimeSpan.FromDays(89));
        await n.Work;
        Assert.Empty(_bus.Calls);
        _clock.Advance(TimeSpan.FromDays(1));
        await n.Work;
        Assert.Single(_bus.Calls);
    }

    [Fact]
    public async Task Pending_ones_are_kept_at_quit_and_armed_again_at_start_without_the_due_ones()
    {
        var first = new DesktopNotifier(_bus, File);
        first.Send(Note(1, 60_000));
        first.Send(Note(2, 3_600_000));
        first.Dispose();
        Assert.True(System.IO.File.Exists(File));

        _clock.Advance(TimeSpan.FromMinutes(10));
        using var next = new DesktopNotifier(_bus, File);
        next.Restore();
        Assert.Equal(new[] { 2 }, next.Waiting.Select(p => p.Id));
        _clock.Advance(TimeSpan.FromMinutes(50));
        await next.Work;
        Assert.Equal(new[] { "notify Moxaro Moxaro text 2" }, _bus.Calls);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Id\": 1}")]
    public void Damaged_pending_file_is_logged_and_set_aside(string text)
    {
        System.IO.File.WriteAllText(File, text);
        using var n = new DesktopNotifier(_bus, File);
        n.Restore();
        Assert.Empty(n.Waiting);
        Assert.Single(Moxaro.Tests.Shared.DamagedFiles.SetAside(File));
        Assert.False(System.IO.File.Exists(File));
        Assert.Single(_log.Lines, l => l.Text.Contains("damaged"));
    }

    // A folder in its place, a file no read opens, or one past a list's bound: set aside whole with one error line, and sends are stored again.
    [Theory]
    [InlineData("folder")]
    [InlineData("unreadable")]
    [InlineData("too large")]
    public void A_pending_file_that_cannot_be_read_is_set_aside_whole_said_once_and_writes_go_on(string damage)
    {
        Moxaro.Tests.Shared.DamagedFiles.Plant(File, damage, largeBytes: 5 << 20, prefix: "[]");
        using var n = new DesktopNotifier(_bus, File);

        n.Restore();
        n.Send(Note(1, 60_000));

        var aside = Assert.Single(Moxaro.Tests.Shared.DamagedFiles.SetAside(File));
        Assert.True(Moxaro.Tests.Shared.DamagedFiles.IsPlanted(aside, damage));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(aside, StringComparison.Ordinal));
        using var next = new DesktopNotifier(_bus, File);
        next.Restore();
        Assert.Equal(new[] { 1 }, next.Waiting.Select(p => p.Id));
    }

    [Fact]
    public void A_link_planted_at_the_temporary_file_is_never_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        var victim = Path.Combine(_dir, "victim");
        System.IO.File.WriteAllText(victim, "kept");
        System.IO.File.CreateSymbolicLink(File + ".tmp", victim);
        using var n = new DesktopNotifier(_bus, File);

        n.Send(Note(1, 60_000));

        Assert.Equal("kept", System.IO.File.ReadAllText(victim));
        Assert.Contains("text 1", System.IO.File.ReadAllText(File));
    }

    [Fact]
    public async Task Without_a_display_due_ones_are_recorded_and_logged_once()
    {
        _bus.Reachable = false;
        using var n = new DesktopNotifier(_bus, File);
        n.Send(Note(1, 1000));
        n.Send(Note(2, 2000));
        _clock.Advance(TimeSpan.FromSeconds(3));
        await n.Work;
        Assert.Equal(new[] { 1, 2 }, n.Shown.Select(p => p.Id));
        Assert.Single(_log.Lines, l => l.Text.Contains("no notification service"));
    }
}
