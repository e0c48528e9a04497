using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The attribution id changed.</summary>
public sealed class AdjustIdUpdatedEvent : Subject<AdjustIdUpdatedEvent>
{
}
