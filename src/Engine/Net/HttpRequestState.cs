namespace Moxaro.Engine.Net;

/// <summary>Where a request stands; the last five values are final.</summary>
public enum HttpRequestState
{
    /// <summary>Created, not started.</summary>
    Initial,
    /// <summary>Waiting for a connection.</summary>
    Queued,
    /// <summary>Sending or receiving.</summary>
    Processing,
    /// <summary>A response arrived whole, whatever its status.</summary>
    Finished,
    /// <summary>The transfer failed; <see cref="HttpRequest.Exception"/> says why when it can.</summary>
    Error,
    /// <summary>Stopped by <see cref="HttpRequest.Abort"/> or a dispose.</summary>
    Aborted,
    /// <summary>No connection could be made in time.</summary>
    ConnectionTimedOut,
    /// <summary>The request's overall time-out ran out.</summary>
    TimedOut,
}
