using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The disk is full.</summary>
public sealed class DiskFullEvent : Subject<DiskFullEvent>
{
}
