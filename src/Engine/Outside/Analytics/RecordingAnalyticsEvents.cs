namespace Moxaro.Engine.Outside;

/// <summary>Keeps the names of the events logged, for tests.</summary>
public sealed class RecordingAnalyticsEvents : IAnalyticsEvents
{
    private readonly List<string> _events = new();

    /// <summary>The events logged so far, oldest first.</summary>
    public IReadOnlyList<string> Events
    {
        get { lock (_events) return _events.ToArray(); }
    }

    /// <inheritdoc />
    public void LogEvent(string name)
    {
        lock (_events) _events.Add(name);
    }
}
