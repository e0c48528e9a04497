using System.Globalization;

namespace Moxaro.Engine.Outside;

/// <summary>A scripted remote configuration for tests: fetched values, the outcome of each fetch and when it completes are set by the test.</summary>
public sealed class RecordingRemoteConfig : IRemoteConfig
{
    private readonly object _lock = new();
    private readonly Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private TaskCompletionSource? _pending;

    /// <summary>The values the next successful fetch brings.</summary>
    public Dictionary<string, string> Remote { get; } = new(StringComparer.Ordinal);

    /// <summary>How the next fetch ends.</summary>
    public RemoteConfigFetchStatus NextStatus { get; set; } = RemoteConfigFetchStatus.Success;

    /// <summary>Why the next fetch fails, when <see cref="NextStatus"/> is a failure.</summary>
    public RemoteConfigFailureReason NextReason { get; set; } = RemoteConfigFailureReason.Invalid;

    /// <summary>When true a fetch completes only through <see cref="Complete"/>; otherwise at once.</summary>
    public bool HoldFetches { get; set; }

    /// <summary>The cache ages asked for, one per fetch.</summary>
    public List<TimeSpan> Fetches { get; } = new();

    /// <summary>Activations so far.</summary>
    public int Activations { get; private set; }

    /// <summary>The time reported as the last fetch time and the end of throttling.</summary>
    public DateTime Now { get; set; } = new(2024, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <inheritdoc />
    public RemoteConfigFetchInfo Info { get; private set; }

    /// <inheritdoc />
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_lock)
        {
            Fetches.Add(cacheExpiration);
            _pending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var task = _pending.Task;
            if (!HoldFetches) Complete();
            return task;
        }
    }

    /// <summary>Ends the running fetch with <see cref="NextStatus"/>, on the calling thread.</summary>
    public void Complete()
    {
        TaskCompletionSource? pending;
        lock (_lock)
        {
            pending = _pending;
            _pending = null;
            Info = new RemoteConfigFetchInfo(NextStatus, NextReason, Now, Now);
        }
        if (pending == null) return;
        if (NextStatus == RemoteConfigFetchStatus.Failure) pending.SetException(new InvalidOperationException("fetch failed"));
        else pending.SetResult();
    }

    /// <inheritdoc />
    public bool Activate()
    {
        lock (_lock)
        {
            Activations++;
            _active.Clear();
            foreach (var (k, v) in Remote) _active[k] = v;
            return true;
        }
    }

    /// <inheritdoc />
    public string GetString(string key)
    {
        lock (_lock) return _active.TryGetValue(key, out var v) ? v : string.Empty;
    }

    /// <inheritdoc />
    public bool GetBoolean(string key)
    {
        string text;
        lock (_lock) text = _active.TryGetValue(key, out var v) ? v : string.Empty;
        if (text.Length == 0) return false;
        return text.ToLower(CultureInfo.InvariantCulture) switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => throw new FormatException($"The remote value of \"{key}\" is not boolean text."),
        };
    }
}
