namespace Nubrix;

/// <summary>A local-notification service for tests: records each send and clear, from any thread.</summary>
public sealed class RecordingNotificationService : ILocalNotificationService
{
    private readonly object _gate = new();
    private readonly List<LocalNotification> _sent = new();

    /// <summary>Every notification sent, in order.</summary>
    public IReadOnlyList<LocalNotification> Sent
    {
        get
        {
            lock (_gate) return _sent.ToArray();
        }
    }

    /// <summary>How many times every notification was cleared.</summary>
    public int Clears { get; private set; }

    /// <inheritdoc />
    public void Send(LocalNotification notification)
    {
        lock (_gate) _sent.Add(notification);
    }

    /// <inheritdoc />
    public void ClearAll()
    {
        lock (_gate) Clears++;
    }

    /// <summary>Forgets what was recorded.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _sent.Clear();
            Clears = 0;
        }
    }
}
