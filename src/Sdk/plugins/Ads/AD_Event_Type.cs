namespace Nubrix;

/// <summary>Ad app events of the login service.</summary>
public enum AD_Event_Type
{
    /// <summary>An ad was shown.</summary>
    Impression = 0,
    /// <summary>An ad was clicked.</summary>
    Click = 1,
}
