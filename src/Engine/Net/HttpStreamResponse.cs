using System.Threading.Channels;

namespace Moxaro.Engine.Net;

/// <summary>The response of an <see cref="HttpStreamRequest"/>: status, every header value, and the body fragments waiting to be taken.</summary>
public sealed class HttpStreamResponse
{
    private static readonly IReadOnlyDictionary<string, string[]> s_noHeaders = new Dictionary<string, string[]>();
    private readonly ChannelReader<byte[]>? _fragments;

    internal HttpStreamResponse(int statusCode, IReadOnlyDictionary<string, string[]>? headers, ChannelReader<byte[]>? fragments)
    {
        StatusCode = statusCode;
        Headers = headers ?? s_noHeaders;
        _fragments = fragments;
    }

    /// <summary>The HTTP status code.</summary>
    public int StatusCode { get; }

    /// <summary>Every value of every response header, names compared without case.</summary>
    public IReadOnlyDictionary<string, string[]> Headers { get; }

    /// <summary>True once the whole body has been received; only ever set on the final report of a finished request.</summary>
    public bool IsStreamingFinished { get; internal set; }

    /// <summary>The first value of a header, or null when the response has none.</summary>
    public string? GetFirstHeaderValue(string name) =>
        Headers.TryGetValue(name, out var values) && values.Length > 0 ? values[0] : null;

    /// <summary>True when body fragments wait to be taken.</summary>
    public bool HasFragments => _fragments is { } f && f.TryPeek(out _);

    /// <summary>Moves the fragments received so far into <paramref name="into"/>, in arrival order; returns how many.</summary>
    public int TakeFragments(List<byte[]> into)
    {
        if (_fragments == null) return 0;
        var n = 0;
        while (_fragments.TryRead(out var fragment))
        {
            into.Add(fragment);
            n++;
        }
        return n;
    }
}
