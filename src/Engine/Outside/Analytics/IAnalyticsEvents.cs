namespace Moxaro.Engine.Outside;

/// <summary>An analytics service that logs named events.</summary>
public interface IAnalyticsEvents
{
    /// <summary>Logs one event without parameters.</summary>
    void LogEvent(string name);
}
