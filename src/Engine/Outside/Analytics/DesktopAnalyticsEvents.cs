namespace Moxaro.Engine.Outside;

/// <summary>The desktop has no analytics service: events go nowhere.</summary>
public sealed class DesktopAnalyticsEvents : IAnalyticsEvents
{
    /// <inheritdoc />
    public void LogEvent(string name) { }
}
