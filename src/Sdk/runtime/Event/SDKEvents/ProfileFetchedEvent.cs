using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The cloud profile was fetched.</summary>
public sealed class ProfileFetchedEvent : Subject<ProfileFetchedEvent>
{
}
