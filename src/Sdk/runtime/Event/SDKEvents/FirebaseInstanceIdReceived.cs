using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>A push token arrived.</summary>
public sealed class FirebaseInstanceIdReceived : Subject<FirebaseInstanceIdReceived>
{
    /// <summary>The push token.</summary>
    public string? FirebaseInstanceId;

    /// <summary>Sets the event's data and returns the event.</summary>
    public FirebaseInstanceIdReceived Data(string? firebaseInstanceId)
    {
        FirebaseInstanceId = firebaseInstanceId;
        return this;
    }
}
