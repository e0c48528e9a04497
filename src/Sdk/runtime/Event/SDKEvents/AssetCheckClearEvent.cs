using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The bundle self-test is about to clear the loaded bundles.</summary>
public sealed class AssetCheckClearEvent : Subject<AssetCheckClearEvent>
{
}
