namespace Moxaro.Engine.Net;

/// <summary>The failure of an <see cref="IHttpBodySink"/>, as opposed to one of the network: the inner exception is the sink's own.</summary>
public sealed class HttpBodySinkException(Exception inner) : Exception("The body's sink failed: " + inner.Message, inner);
