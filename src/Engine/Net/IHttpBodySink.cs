namespace Moxaro.Engine.Net;

/// <summary>Takes a GET's body on the request's worker, in place of fragments handed to the main thread.</summary>
/// <remarks>
/// The calls come from one worker at a time, in order: <see cref="Begin"/>, then <see cref="WriteAsync"/> for each piece,
/// then <see cref="EndAsync"/> exactly once whenever <see cref="Begin"/> answered true, before the request's last report.
/// An exception from the sink ends the request in <see cref="HttpRequestState.Error"/> with an <see cref="HttpBodySinkException"/>.
/// </remarks>
public interface IHttpBodySink
{
    /// <summary>Called once the response's headers are in; false leaves the body unread.</summary>
    bool Begin(int statusCode, IReadOnlyDictionary<string, string[]> headers);

    /// <summary>Takes the next piece of the body; the memory is reused after the call completes.</summary>
    ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel);

    /// <summary>Called last: <paramref name="complete"/> when the whole body arrived, false after a failure, time-out or abort.</summary>
    ValueTask EndAsync(bool complete);
}
