using System.Text.Json;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;

namespace Nubrix;

/// <summary>The desktop's local-notification service: a timer on the clock per pending notification, shown through a notification display when due.</summary>
/// <remarks>No timer outlives the process: the pending ones are kept in a file and armed again at the next start, ones already due dropped.</remarks>
public sealed class DesktopNotifier : ILocalNotificationService, IDisposable
{
    /// <summary>The name of the pending file in the data folder.</summary>
    public const string FileName = "notifications.json";

    // Timers take at most 0xFFFFFFFE ms; a later notification re-arms when its timer fires early.
    private static readonly long MaxTimerMs = uint.MaxValue - 1L;

    private readonly object _gate = new();
    private readonly INotificationBus? _bus;
    private readonly string _file;
    private readonly Dictionary<int, (Pending Item, ITimer Timer)> _pending = new();
    private readonly List<uint> _shownIds = new();
    private readonly List<Pending> _recorded = new();
    private bool _unreachableLogged;

    /// <summary>One pending notification: its id, due time in Unix milliseconds, title and body.</summary>
    public sealed record Pending(int Id, long DueMs, string Title, string Message);

    /// <summary>A notifier over that display (none: shown ones are only recorded) keeping its pending file at that path.</summary>
    public DesktopNotifier(INotificationBus? bus, string pendingFile)
    {
        _bus = bus;
        _file = pendingFile;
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
        var now = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        var item = new Pending(notification.Id, now + Math.Max(0, notification.DelayMs), notification.Title, notification.Message);
        lock (_gate)
        {
            Arm(item, now);
            Save();
        }
    }

    /// <inheritdoc />
    public void ClearAll()
    {
        uint[] shown;
        lock (_gate)
        {
            foreach (var (_, timer) in _pending.Values) timer.Dispose();
            _pending.Clear();
            shown = _shownIds.ToArray();
            _shownIds.Clear();
            Save();
        }
        if (_bus == null) return;
        foreach (var id in shown) Chain(() => _bus.CloseAsync(id));
    }

    /// <summary>Arms the notifications of the pending file again; ones already due are dropped, a damaged file is set aside.</summary>
    public void Restore()
    {
        if (!File.Exists(_file)) return;
        List<Pending>? items;
        try
        {
            items = JsonSerializer.Deserialize<List<Pending>>(File.ReadAllText(_file));
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            EngineLog.Failure($"Notifications: the pending file is damaged and was set aside ({e.GetType().Name}).");
            SetAside();
            return;
        }
        var now = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            foreach (var item in items ?? new List<Pending>())
            {
                if (item == null || item.DueMs <= now) continue;
                Arm(item, now);
            }
            Save();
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
            if (!_pending.TryGetValue(item.Id, out var entry) || !ReferenceEquals(entry.Item, item)) return;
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
            Save();
        }
        if (_bus == null)
        {
            Unreachable();
            return;
        }
        Chain(async () =>
        {
            var id = await _bus.NotifyAsync("Moxaro", item.Title, item.Message).ConfigureAwait(false);
            if (id is { } shown)
            {
                lock (_gate) _shownIds.Add(shown);
            }
            else Unreachable();
        });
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
                    EngineLog.Warning("Notifications: the notification service failed: " + e.GetType().Name);
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    private void Save()
    {
        try
        {
            var items = _pending.Values.Select(p => p.Item).OrderBy(p => p.DueMs).ToList();
            if (items.Count == 0)
            {
                if (File.Exists(_file)) File.Delete(_file);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_file))!);
            var tmp = _file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(items));
            File.Move(tmp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Notifications: the pending file could not be written: " + e.Message);
        }
    }

    private void SetAside()
    {
        try
        {
            File.Move(_file, _file + ".damaged", overwrite: true);
        }
        catch (IOException)
        {
            // Left in place: the next write replaces it.
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var (_, timer) in _pending.Values) timer.Dispose();
        }
    }
}
