using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;

namespace Nubrix;

/// <summary>The desktop's local-notification service: a timer on the clock per pending notification, shown through a notification display when due.</summary>
/// <remarks>Nothing outlives the process: no scheduler outside it is used and nothing is kept on disk, so at shutdown the pending ones are dropped and the shown ones closed.</remarks>
public sealed class DesktopNotifier : ILocalNotificationService, IDisposable
{
    /// <summary>The name of a pending-notification file in the data folder, which older releases of the game wrote; a start removes it.</summary>
    public const string LegacyFileName = "notifications.json";

    // Timers take at most 0xFFFFFFFE ms; a later notification re-arms when its timer fires early.
    private static readonly long MaxTimerMs = uint.MaxValue - 1L;

    private readonly object _gate = new();
    private readonly INotificationBus? _bus;
    private readonly Dictionary<int, (Pending Item, ITimer Timer)> _pending = new();
    private readonly List<uint> _shownIds = new();
    private readonly List<Pending> _recorded = new();
    private bool _unreachableLogged;
    private bool _shutDown;

    /// <summary>One pending notification: its id, due time in Unix milliseconds, title and body.</summary>
    public sealed record Pending(int Id, long DueMs, string Title, string Message);

    /// <summary>A notifier over that display (none: shown ones are only recorded).</summary>
    public DesktopNotifier(INotificationBus? bus) => _bus = bus;

    /// <summary>Removes a pending file of <see cref="LegacyFileName"/> from the data folder; its reminders are never shown.</summary>
    public static void RemoveLegacyFile(string dataFolder)
    {
        var path = Path.Combine(dataFolder, LegacyFileName);
        try
        {
            // A link there is removed itself, never what it points to; a folder in its place is left alone.
            if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Notifications: the old pending file could not be removed: " + e.Message);
        }
    }
    /// <summary>The notifications shown, or recorded while no display was reachable, in order.</summary>
    public IReadOnlyList<Pending> Shown
    {
        get
        {
            lock (_gate) return _recorded.ToArray();
        }
    }

    /// <summary>The notifications still waiting, by due time.</summary>
    public IReadOnlyList<Pending> Waiting
    {
        get
        {
            lock (_gate) return _pending.Values.Select(p => p.Item).OrderBy(p => p.DueMs).ToArray();
        }
    }

    /// <summary>The display's work still running (tests wait on it).</summary>
    internal Task Work { get; private set; } = Task.CompletedTask;

    /// <inheritdoc />
    public void Send(LocalNotification notification)
    {
        // Once the application quits, the shutdown that follows would drop the reminder again: it is not armed.
        if (Application.HasQuit) return;
        var now = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        var item = new Pending(notification.Id, now + Math.Max(0, notification.DelayMs), notification.Title, notification.Message);
        lock (_gate)
        {
            if (_shutDown) return;
            Arm(item, now);
        }
    }

    /// <inheritdoc />
    public void ClearAll()
    {
        var bus = _bus;
        lock (_gate)
        {
            foreach (var (_, timer) in _pending.Values) timer.Dispose();
            _pending.Clear();
            if (bus == null) return;
            // Queued under the lock that takes due reminders, so every show taken before the clear runs ahead of this close; the shown ones are
            // taken when the display gets to it, so one still waiting for its reply is closed too.
            Chain(async () =>
            {
                uint[] shown;
                lock (_gate)
                {
                    shown = _shownIds.ToArray();
                    _shownIds.Clear();
                }
                foreach (var id in shown)
                {
                    try
                    {
                        await bus.CloseAsync(id).ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        Failed(e);
                    }
                }
            });
        }
    }

    /// <summary>At the end of the process: drops every pending notification, closes the shown ones and waits a moment for the display to take the closes.</summary>
    public void Shutdown()
    {
        lock (_gate) _shutDown = true;
        ClearAll();
        try
        {
            Work.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
            // Each call logs its own failure.
        }
    }

    private void Arm(Pending item, long now)
    {
        if (_pending.Remove(item.Id, out var old)) old.Timer.Dispose();
        var wait = Math.Clamp(item.DueMs - now, 0, MaxTimerMs);
        var timer = Clock.Provider.CreateTimer(_ => Fire(item), null, TimeSpan.FromMilliseconds(wait), Timeout.InfiniteTimeSpan);
        _pending[item.Id] = (item, timer);
    }

    private void Fire(Pending item)
    {
        lock (_gate)
        {
            if (_shutDown || !_pending.TryGetValue(item.Id, out var entry) || !ReferenceEquals(entry.Item, item)) return;
            var now = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
            if (item.DueMs > now)
            {
                entry.Timer.Dispose();
                Arm(item, now);
                return;
            }
            entry.Timer.Dispose();
            _pending.Remove(item.Id);
            _recorded.Add(item);
            // The show is queued in the same hold of the lock that took the reminder: a clear either finds it still pending or queues its close after it.
            if (_bus is { } bus)
            {
                Chain(async () =>
                {
                    var id = await bus.NotifyAsync("Moxaro", item.Title, item.Message).ConfigureAwait(false);
                    if (id is { } shown)
                    {
                        lock (_gate) _shownIds.Add(shown);
                    }
                    else Unreachable();
                });
                return;
            }
        }
        Unreachable();
    }

    private void Unreachable()
    {
        lock (_gate)
        {
            if (_unreachableLogged) return;
            _unreachableLogged = true;
        }
        EngineLog.Warning("Notifications: no notification service on the session bus; due notifications are recorded only.");
    }

    // The display's calls run one after another, so a close never overtakes the show it closes.
    private void Chain(Func<Task> call)
    {
        lock (_gate)
        {
            Work = Work.ContinueWith(async _ =>
            {
                try
                {
                    await call().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    Failed(e);
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    private static void Failed(Exception e) => EngineLog.Warning("Notifications: the notification service failed: " + e.GetType().Name);

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var (_, timer) in _pending.Values) timer.Dispose();
        }
    }
}
