namespace Moxaro.Engine.Outside;

/// <summary>How the last remote-configuration fetch ended.</summary>
public enum RemoteConfigFetchStatus
{
    /// <summary>Values were fetched.</summary>
    Success = 0,
    /// <summary>The fetch failed; see the failure reason.</summary>
    Failure = 1,
    /// <summary>A fetch is still running.</summary>
    Pending = 2,
}
