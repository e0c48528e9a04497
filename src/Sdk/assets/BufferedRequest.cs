using Moxaro.Engine.Net;

namespace ZorvikU3DSDK.Asset;

/// <summary>A GET of a URL or a local file whose whole body is kept; polled by routines frame by frame.</summary>
public sealed class BufferedRequest : IDisposable
{
    private readonly HttpStreamRequest _request;
    private readonly MemoryStream _body = new();
    private readonly List<byte[]> _fragments = new();

    /// <summary>Body bytes kept at most unless a caller names its own bound.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private BufferedRequest(string url, TimeSpan? connectTimeout, TimeSpan? timeout, long maxBytes)
    {
        _request = HttpStreamRequest.Get(url, OnReport);
        _request.MaxBodyBytes = maxBytes;
        if (connectTimeout is { } c) _request.ConnectTimeout = c;
        if (timeout is { } t) _request.Timeout = t;
        _request.Send();
    }

    /// <summary>Starts the GET; the time-outs default to the streamed request's; a body past <paramref name="maxBytes"/> ends it as a network error.</summary>
    public static BufferedRequest Get(string url, TimeSpan? connectTimeout = null, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes) =>
        new(url, connectTimeout, timeout, maxBytes);

    /// <summary>True once the request has ended.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when no response came (network failure, time-out, abort).</summary>
    public bool IsNetworkError => IsDone && StatusCode == 0;

    /// <summary>The response status, or 0 without a response.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True for a response outside 200-299.</summary>
    public bool IsHttpError => IsDone && StatusCode != 0 && StatusCode is < 200 or > 299;

    /// <summary>The failure text, or null after a success.</summary>
    public string? Error => !IsDone ? null : IsNetworkError ? "no response (" + _request.State + ")" : IsHttpError ? "HTTP " + StatusCode : null;

    /// <summary>The body received.</summary>
    public byte[] Bytes => _body.ToArray();

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(_body.GetBuffer(), 0, (int)_body.Length);

    /// <summary>Stops the request.</summary>
    public void Dispose() => _request.Dispose();

    private void OnReport(HttpStreamRequest request, HttpStreamResponse? response)
    {
        if (response != null)
        {
            _fragments.Clear();
            response.TakeFragments(_fragments);
            foreach (var fragment in _fragments) _body.Write(fragment);
        }
        // The last report is the one that ends the stream; the request may turn final on its worker during an
        // earlier report, with fragments still to come in the last one.
        if (response != null && !response.IsStreamingFinished) return;
        StatusCode = response?.StatusCode ?? 0;
        // A body cut at its bound is not the body: nothing of it is kept.
        if (response == null) _body.SetLength(0);
        IsDone = true;
    }
}
