using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Engine.IO;

namespace Moxaro.Engine.Net;

/// <summary>An HTTP request that runs on a worker and is polled from the main thread, frame by frame.</summary>
/// <remarks>
/// Every field the poller reads is published before <see cref="IsDone"/> turns true, so a poller that sees
/// the request done also sees its code, error and data. There is no time-out unless the caller asks for one:
/// callers with their own stall rule keep full control over when a slow request gives up.
/// Nothing goes out that the caller did not ask for but the default user agent: no Accept-Encoding, and no redirect
/// is followed (a 3xx is the response), so no request reaches a host the caller did not name. A body the server
/// gzips anyway is inflated here, off the main thread, under the same size limit as any other body.
/// </remarks>
public sealed class HttpRequest : IDisposable
{
    /// <summary>The largest body taken by default; a longer one ends the request with a network error.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    // One client for the process: sockets are pooled and DNS changes are picked up as connections age.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cts = new();
    private readonly long _maxBytes;
    private volatile bool _done;
    private volatile bool _disposed;
    private bool _ctsDisposed;
    private long _received;
    private long _length = -1;
    private int _code;
    private bool _networkError;
    private bool _httpError;
    private string? _error;
    private byte[]? _data;
    private volatile HttpRequestState _state = HttpRequestState.Initial;
    private volatile bool _timedOut;
    private Exception? _exception;
    private IReadOnlyDictionary<string, string[]>? _headers;
    private ITimer? _timer;

    private HttpRequest(string url, long maxBytes)
    {
        Url = url;
        _maxBytes = maxBytes > 0 ? maxBytes : DefaultMaxBytes;
    }

    /// <summary>Starts a GET of the URL; <paramref name="timeout"/>, when given, bounds the whole request including the body.</summary>
    public static HttpRequest Get(string url, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes)
    {
        var request = new HttpRequest(url, maxBytes);
        request.Start(HttpMethod.Get, timeout);
        return request;
    }

    /// <summary>Starts a POST of a raw body with headers taken as given; <paramref name="timeout"/> runs on <see cref="Clock.Provider"/>.</summary>
    /// <remarks>
    /// Headers are added without validation (servers expect values .NET would refuse, such as a user agent with
    /// two slashes); content headers go on the content, which is sent even when empty. The response is read
    /// whole whatever its status, with every value of every header.
    /// </remarks>
    public static HttpRequest Post(string url, IEnumerable<KeyValuePair<string, string>> headers, byte[]? body, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(headers);
        var request = new HttpRequest(url, maxBytes);
        request.StartPost(headers.ToArray(), body ?? [], timeout);
        return request;
    }

    /// <summary>Where the request stands; a POST reports its final state here.</summary>
    public HttpRequestState State => _state;

    /// <summary>The failure of a request that ended in <see cref="HttpRequestState.Error"/>, when there was one.</summary>
    public Exception? Exception => _done ? _exception : null;

    /// <summary>Every value of every response header of a POST, names compared without case; null until it ends, and when no response came.</summary>
    public IReadOnlyDictionary<string, string[]>? ResponseHeaders => _done ? _headers : null;

    /// <summary>The received body of a POST, whatever its status; null before it ends and on failure.</summary>
    public byte[]? ResponseBody => _done && !_disposed ? _data : null;

    /// <summary>Stops the request; a request still running ends as <see cref="HttpRequestState.Aborted"/>.</summary>
    public void Abort() => Cancel();

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>True once the request has ended, in success or failure.</summary>
    public bool IsDone => _done;

    /// <summary>True when the request ended without a complete response: no connection, a cut transfer, a time-out or a refused address.</summary>
    public bool IsNetworkError => _done && _networkError;

    /// <summary>True when the server answered with a status outside 200-299.</summary>
    public bool IsHttpError => _done && _httpError;

    /// <summary>The response's status code once its headers have arrived, else 0.</summary>
    public long ResponseCode => Volatile.Read(ref _code);

    /// <summary>The failure text once the request has failed, else null.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => (ulong)Volatile.Read(ref _received);

    /// <summary>Received share of the body from 0 to 1; 0 while the length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            var length = Volatile.Read(ref _length);
            if (length <= 0) return 0f;
            return Math.Clamp((float)((double)Volatile.Read(ref _received) / length), 0f, 1f);
        }
    }

    /// <summary>The whole body after a successful request; null before, on failure and after <see cref="Dispose"/>.</summary>
    public byte[]? Data => _done && !_disposed ? _data : null;

    /// <summary>Stops the request if it is still running and drops the received body; safe to call more than once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _data = null;
        Cancel();
    }

    private void Start(HttpMethod method, TimeSpan? timeout)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            lock (_gate)
            {
                _ctsDisposed = true;
                _cts.Dispose();
            }
            Finish(network: true, http: false, "Unsupported or malformed URL: " + Url, null);
            return;
        }
        if (timeout is { } t && t > TimeSpan.Zero && t != Timeout.InfiniteTimeSpan) _cts.CancelAfter(t);
        _ = Task.Run(() => RunAsync(method, uri, _cts.Token));
    }

    private void StartPost(KeyValuePair<string, string>[] headers, byte[] body, TimeSpan? timeout)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            lock (_gate)
            {
                _ctsDisposed = true;
                _cts.Dispose();
            }
            _state = HttpRequestState.Error;
            Finish(network: true, http: false, "Unsupported or malformed URL: " + Url, null);
            return;
        }
        _state = HttpRequestState.Queued;
        if (timeout is { } t && t > TimeSpan.Zero && t != Timeout.InfiniteTimeSpan)
        {
            _timer = Clock.Provider.CreateTimer(static state =>
            {
                var self = (HttpRequest)state!;
                self._timedOut = true;
                self.Cancel();
            }, this, t, Timeout.InfiniteTimeSpan);
        }
        _ = Task.Run(() => RunPostAsync(uri, headers, body, _cts.Token));
    }

    private async Task RunPostAsync(Uri uri, KeyValuePair<string, string>[] headers, byte[] body, CancellationToken token)
    {
        var state = HttpRequestState.Error;
        string? error = null;
        byte[]? data = null;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            HttpDefaults.ApplyUserAgent(message);
            _state = HttpRequestState.Processing;
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            Volatile.Write(ref _code, code);
            var all = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
                all[name] = all.TryGetValue(name, out var had) ? [.. had, .. values] : values.ToArray();
            _headers = all;
            data = await ReadBodyAsync(response, token).ConfigureAwait(false);
            state = HttpRequestState.Finished;
        }
        catch (OperationCanceledException e)
        {
            // Only the time-out timer, an abort or a dispose cancels the token.
            state = _timedOut ? HttpRequestState.TimedOut : HttpRequestState.Aborted;
            error = _timedOut ? "Request timeout" : "Request aborted";
            _exception = e;
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            state = HttpRequestState.ConnectionTimedOut;
            error = e.Message;
            _exception = e;
        }
        catch (Exception e)
        {
            error = e.InnerException is { } inner ? e.Message + " " + inner.Message : e.Message;
            _exception = e;
        }
        finally
        {
            _timer?.Dispose();
            lock (_gate)
            {
                _ctsDisposed = true;
                _cts.Dispose();
            }
            _state = state;
            var code = (int)Volatile.Read(ref _code);
            var http = state == HttpRequestState.Finished && (code < 200 || code > 299);
            if (!_done) Finish(network: state != HttpRequestState.Finished, http, error, state == HttpRequestState.Finished ? data : null);
        }
    }

    private async Task RunAsync(HttpMethod method, Uri uri, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            HttpDefaults.ApplyUserAgent(message);
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            Volatile.Write(ref _code, code);
            if (!response.IsSuccessStatusCode)
            {
                Finish(network: false, http: true, string.IsNullOrEmpty(response.ReasonPhrase) ? "HTTP " + code : response.ReasonPhrase, null);
                return;
            }
            var body = await ReadBodyAsync(response, token).ConfigureAwait(false);
            Finish(network: false, http: false, null, body);
        }
        catch (OperationCanceledException)
        {
            // Only a dispose or the caller's time-out cancels the token.
            Finish(network: true, http: false, _disposed ? "Request aborted" : "Request timeout", null);
        }
        catch (Exception e)
        {
            Finish(network: true, http: false, e.InnerException is { } inner ? e.Message + " " + inner.Message : e.Message, null);
        }
        finally
        {
            lock (_gate)
            {
                _ctsDisposed = true;
                _cts.Dispose();
            }
        }
    }

    /// <summary>The whole body, inflated when the server gzipped it; more than the limit on the wire or inflated is refused.</summary>
    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        var length = response.Content.Headers.ContentLength;
        if (length > _maxBytes) throw new ReadLimitExceededException(_maxBytes);
        Volatile.Write(ref _length, length ?? -1);
        var gzipped = false;
        foreach (var coding in response.Content.Headers.ContentEncoding)
        {
            if (coding.Equals("identity", StringComparison.OrdinalIgnoreCase)) continue;
            // Only one gzip layer is read; nothing else was asked for.
            if (!gzipped && (coding.Equals("gzip", StringComparison.OrdinalIgnoreCase) || coding.Equals("x-gzip", StringComparison.OrdinalIgnoreCase))) gzipped = true;
            else throw new InvalidDataException("Unsupported Content-Encoding: " + coding);
        }
        await using var wire = new CountingStream(await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false), this);
        if (!gzipped) return await BoundedReader.ReadAllAsync(wire, _maxBytes, token).ConfigureAwait(false);
        await using var inflated = new GZipStream(wire, CompressionMode.Decompress);
        return await BoundedReader.ReadAllAsync(inflated, _maxBytes, token).ConfigureAwait(false);
    }

    private void Finish(bool network, bool http, string? error, byte[]? data)
    {
        _networkError = network;
        _httpError = http;
        _error = error;
        if (!_disposed) _data = data;
        // The volatile write releases everything above to a poller that reads the flag first.
        _done = true;
    }

    private void Cancel()
    {
        lock (_gate)
        {
            if (_ctsDisposed) return;
            _cts.Cancel();
        }
    }

    /// <summary>Passes the body through, keeping the progress count and refusing more wire bytes than the limit.</summary>
    private sealed class CountingStream(Stream inner, HttpRequest owner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Volatile.Read(ref owner._received); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Count(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync().ConfigureAwait(false);
            await base.DisposeAsync().ConfigureAwait(false);
        }

        private int Count(int n)
        {
            if (Interlocked.Add(ref owner._received, n) > owner._maxBytes) throw new ReadLimitExceededException(owner._maxBytes);
            return n;
        }
    }
}
