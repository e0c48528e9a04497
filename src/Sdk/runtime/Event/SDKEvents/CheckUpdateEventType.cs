namespace SDKEvents;

/// <summary>Stage of the minimum-app-version check.</summary>
public enum CheckUpdateEventType
{
    /// <summary>The check started.</summary>
    CHECK_UPDATE_EVENT_TYPE_START = 0,
    /// <summary>The check finished.</summary>
    CHECK_UPDATE_EVENT_TYPE_FINISH = 1,
    /// <summary>The check failed.</summary>
    CHECK_UPDATE_EVENT_TYPE_FAILURE = 2,
}
