namespace ZorvikU3DSDK.Network;

/// <summary>One rule that forwards a game event to the attribution or analytics plug-in.</summary>
public sealed class ThirdPartyTrackingConfig
{
    /// <summary>The event's name.</summary>
    public string eventName = string.Empty;

    /// <summary>Forward to the attribution plug-in.</summary>
    public bool enableAdjust;

    /// <summary>Forward to the analytics plug-in.</summary>
    public bool enableFirebase;

    /// <summary>The attribution plug-in's event token.</summary>
    public string adjustEventToken = string.Empty;
}
