namespace SDKEvents;

/// <summary>What the version check asks of the player.</summary>
public enum AppUpdateResult
{
    /// <summary>The application is the newest.</summary>
    Newest = 0,
    /// <summary>An update is suggested.</summary>
    Suggested = 1,
    /// <summary>An update is required.</summary>
    Force = 2,
}
