using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The player was logged out because the refresh token expired on another device.</summary>
public sealed class AccountLoginOtherDeviceEvent : Subject<AccountLoginOtherDeviceEvent>
{
    /// <summary>Sets the event's data and returns the event.</summary>
    public AccountLoginOtherDeviceEvent Data()
    {
        return this;
    }
}
