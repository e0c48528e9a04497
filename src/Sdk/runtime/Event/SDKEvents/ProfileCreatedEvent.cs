using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The cloud profile was created.</summary>
public sealed class ProfileCreatedEvent : Subject<ProfileCreatedEvent>
{
}
