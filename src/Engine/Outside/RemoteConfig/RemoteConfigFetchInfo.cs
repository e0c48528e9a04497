namespace Moxaro.Engine.Outside;

/// <summary>What the remote-configuration service says about its last fetch.</summary>
/// <param name="LastFetchStatus">How the last fetch ended.</param>
/// <param name="LastFetchFailureReason">Why it failed, when it did.</param>
/// <param name="FetchTime">When values were last fetched (UTC).</param>
/// <param name="ThrottledEndTime">When the throttling of fetches ends (UTC).</param>
public readonly record struct RemoteConfigFetchInfo(
    RemoteConfigFetchStatus LastFetchStatus,
    RemoteConfigFailureReason LastFetchFailureReason,
    DateTime FetchTime,
    DateTime ThrottledEndTime);
