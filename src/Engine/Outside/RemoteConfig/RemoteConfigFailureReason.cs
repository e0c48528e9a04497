namespace Moxaro.Engine.Outside;

/// <summary>Why the last remote-configuration fetch failed.</summary>
public enum RemoteConfigFailureReason
{
    /// <summary>No failure, or one the service does not name.</summary>
    Invalid = 0,
    /// <summary>Too many fetches; the service refuses until the throttling ends.</summary>
    Throttled = 1,
    /// <summary>The service could not be reached or answered with an error.</summary>
    Error = 2,
}
