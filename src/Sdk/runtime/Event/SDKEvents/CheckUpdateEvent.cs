using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The minimum-app-version check started, finished or failed.</summary>
public sealed class CheckUpdateEvent : Subject<CheckUpdateEvent>
{
    /// <summary>The stage of the check.</summary>
    public CheckUpdateEventType checkUpdateEventType;

    /// <summary>The check's result.</summary>
    public AppUpdateResult updateResult;

    /// <summary>The error text, if any.</summary>
    public string? errno;

    /// <summary>Sets the event's data and returns the event.</summary>
    public CheckUpdateEvent Data(CheckUpdateEventType checkUpdateEventType, AppUpdateResult result, string? errno)
    {
        this.checkUpdateEventType = checkUpdateEventType;
        updateResult = result;
        this.errno = errno;
        return this;
    }
}
