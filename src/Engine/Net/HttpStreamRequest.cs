using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Threading.Channels;
using Moxaro.Engine.Loop;
using Moxaro.Engine.IO;

namespace Moxaro.Engine.Net;

/// <summary>A HEAD or a streamed GET whose reports reach the main thread: one per frame while fragments arrive, and one last with the final state.</summary>
/// <remarks>
/// The client keeps no cache, sends and stores no cookies and never decompresses: a byte range of a compressed body
/// would be a range of something else. Both time-outs run on <see cref="Clock"/>, so a test clock can fire them.
/// An abort ends an unfinished request with one more report, without a response; a finished one is left alone.
/// A "file:///" address or a plain rooted path is read from disk in the same shape: 200 with the file, 404 without it.
/// </remarks>
public sealed class HttpStreamRequest : IDisposable
{
    /// <summary>Bytes of one fragment handed to the main thread.</summary>
    public const int DefaultFragmentSize = 10 * 1024;

    /// <summary>Fragments that may wait for the main thread before the transfer pauses.</summary>
    public const int DefaultMaxWaitingFragments = 256;

    private static readonly HttpRequestOptionsKey<HttpStreamRequest> s_owner = new("moxaro.stream-owner");

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        // A redirect is the caller's failure to handle: following one would send the request to a host nobody named.
        AllowAutoRedirect = false,
        ConnectCallback = ConnectAsync,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly Action<HttpStreamRequest, HttpStreamResponse?>? _onReport;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cts = new();
    private readonly object _gate = new();
    private Channel<byte[]>? _channel;
    private volatile HttpStreamResponse? _response;
    private volatile HttpRequestState _state = HttpRequestState.Initial;
    private volatile bool _aborted;
    private volatile bool _timedOut;
    private volatile bool _connectTimedOut;
    private volatile bool _silenced;
    private bool _ctsDisposed;
    private bool _finalReported;
    private int _reportQueued;
    private long _received;
    private long _reportedReceived;
    private ITimer? _timer;
    private Exception? _exception;

    private HttpStreamRequest(string url, bool head, Action<HttpStreamRequest, HttpStreamResponse?>? onReport)
    {
        Url = url;
        IsHead = head;
        _onReport = onReport;
    }

    /// <summary>A HEAD request, not yet sent; <paramref name="onReport"/> runs once, on the main thread, with the response or null.</summary>
    public static HttpStreamRequest Head(string url, Action<HttpStreamRequest, HttpStreamResponse?>? onReport) => new(url, head: true, onReport);

    /// <summary>A streamed GET, not yet sent; <paramref name="onReport"/> runs on the main thread for fragments and once more at the end.</summary>
    public static HttpStreamRequest Get(string url, Action<HttpStreamRequest, HttpStreamResponse?>? onReport) => new(url, head: false, onReport);

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>True for a HEAD request.</summary>
    public bool IsHead { get; }

    /// <summary>Time allowed to open the connection.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Time allowed for the whole request, the body's streaming included.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The clock both time-outs run on.</summary>
    public TimeProvider Clock { get; set; } = Loop.Clock.Provider;

    /// <summary>Largest fragment handed over.</summary>
    public int FragmentSize { get; set; } = DefaultFragmentSize;

    /// <summary>Fragments that may wait before the transfer pauses for the main thread.</summary>
    public int MaxWaitingFragments { get; set; } = DefaultMaxWaitingFragments;

    /// <summary>Most body bytes accepted: a longer body (or a Content-Length above it) ends the request in <see cref="HttpRequestState.Error"/> with a <see cref="ReadLimitExceededException"/>, and nothing past the bound is handed over.</summary>
    public long MaxBodyBytes { get; set; } = long.MaxValue;

    /// <summary>Where a GET's body goes on the worker instead of fragments for the main thread; the reports then carry only progress (<see cref="ReceivedBytes"/>) and the end.</summary>
    public IHttpBodySink? BodySink { get; set; }

    /// <summary>Asks every cache on the way for a fresh answer; on by default.</summary>
    public bool DisableCache { get; set; } = true;

    /// <summary>Where the request stands, as its worker sees it: it may turn final while an earlier report still runs, so a report tells
    /// the last one by its response (null, or <see cref="HttpStreamResponse.IsStreamingFinished"/>), not by this.</summary>
    public HttpRequestState State => _state;

    /// <summary>True once the request has reached a final state.</summary>
    public bool IsFinal => _state >= HttpRequestState.Finished;

    /// <summary>The failure behind an <see cref="HttpRequestState.Error"/>, when there was one.</summary>
    public Exception? Exception => IsFinal ? _exception : null;

    /// <summary>Body bytes received so far.</summary>
    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>The request headers set so far, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Adds a request header; only before <see cref="Send"/>.</summary>
    public void SetHeader(string name, string value)
    {
        if (_state != HttpRequestState.Initial) throw new InvalidOperationException("Headers are set before the request is sent.");
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>Starts the request on a worker; once only.</summary>
    public void Send()
    {
        if (_state != HttpRequestState.Initial) return;
        _state = HttpRequestState.Queued;
        _channel = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(1, MaxWaitingFragments))
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
            SingleWriter = true,
        });
        var local = LocalPath(Url);
        if (local == null && (!Uri.TryCreate(Url, UriKind.Absolute, out var checkedUri) || (checkedUri.Scheme != Uri.UriSchemeHttp && checkedUri.Scheme != Uri.UriSchemeHttps)))
        {
            _exception = new ArgumentException("Unsupported or malformed URL: " + Url);
            End(HttpRequestState.Error);
            return;
        }
        if (Timeout > TimeSpan.Zero && Timeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            _timer = Clock.CreateTimer(static s =>
            {
                var self = (HttpStreamRequest)s!;
                self._timedOut = true;
                self.Cancel();
            }, this, Timeout, System.Threading.Timeout.InfiniteTimeSpan);
        }
        var token = _cts.Token;
        _ = Task.Run(() => local != null ? RunFileAsync(local, token) : RunHttpAsync(token));
    }

    /// <summary>Stops an unfinished request, which then reports once more without a response; nothing for a finished one.</summary>
    public void Abort()
    {
        if (IsFinal || _state == HttpRequestState.Initial) return;
        _aborted = true;
        Cancel();
    }

    /// <summary>Stops the request and drops every report still to come.</summary>
    public void Dispose()
    {
        _silenced = true;
        Abort();
    }

    /// <summary>The file a "file:///" address or a rooted path names, or null for a network address.</summary>
    internal static string? LocalPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url["file://".Length..];
        return Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal) ? url : null;
    }

    private async Task RunHttpAsync(CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(IsHead ? HttpMethod.Head : HttpMethod.Get, Url);
            message.Options.Set(s_owner, this);
            if (DisableCache) message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            foreach (var (name, value) in _headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            HttpDefaults.ApplyUserAgent(message);
            _state = HttpRequestState.Processing;
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
                headers[name] = headers.TryGetValue(name, out var had) ? [.. had, .. values] : values.ToArray();
            _response = new HttpStreamResponse((int)response.StatusCode, headers, _channel!.Reader);
            if (!IsHead)
            {
                if (response.Content.Headers.ContentLength > MaxBodyBytes) throw new ReadLimitExceededException(MaxBodyBytes);
                if (BodySink is { } sink) await SinkAsync(sink, (int)response.StatusCode, headers, response.Content.ReadAsStreamAsync, token).ConfigureAwait(false);
                else
                {
                    await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    await PumpAsync(stream, token).ConfigureAwait(false);
                }
            }
            End(HttpRequestState.Finished);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private async Task RunFileAsync(string path, CancellationToken token)
    {
        try
        {
            _state = HttpRequestState.Processing;
            if (!File.Exists(path))
            {
                _response = new HttpStreamResponse(404, null, _channel!.Reader);
                End(HttpRequestState.Finished);
                return;
            }
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
            var headers = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = [stream.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            };
            _response = new HttpStreamResponse(200, headers, _channel!.Reader);
            if (!IsHead && BodySink is { } sink) await SinkAsync(sink, 200, headers, _ => Task.FromResult<Stream>(stream), token).ConfigureAwait(false);
            else if (!IsHead) await PumpAsync(stream, token).ConfigureAwait(false);
            End(HttpRequestState.Finished);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private async Task PumpAsync(Stream stream, CancellationToken token)
    {
        var size = Math.Clamp(FragmentSize, 1, 4 * 1024 * 1024);
        var writer = _channel!.Writer;
        await BoundedReader.PumpAsync(stream, new byte[size], MaxBodyBytes, async (piece, cancel) =>
        {
            await writer.WriteAsync(piece.ToArray(), cancel).ConfigureAwait(false);
            Interlocked.Add(ref _received, piece.Length);
            QueueReport();
        }, token).ConfigureAwait(false);
    }

    private async Task SinkAsync(IHttpBodySink sink, int status, IReadOnlyDictionary<string, string[]> headers, Func<CancellationToken, Task<Stream>> open, CancellationToken token)
    {
        bool begun;
        try
        {
            begun = sink.Begin(status, headers);
        }
        catch (Exception e)
        {
            throw new HttpBodySinkException(e);
        }
        if (!begun) return;
        var complete = false;
        try
        {
            await using var stream = await open(token).ConfigureAwait(false);
            await BoundedReader.PumpAsync(stream, new byte[SinkBufferSize], MaxBodyBytes, async (piece, cancel) =>
            {
                try
                {
                    await sink.WriteAsync(piece, cancel).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
                {
                    throw new HttpBodySinkException(e);
                }
                Interlocked.Add(ref _received, piece.Length);
                QueueReport();
            }, token).ConfigureAwait(false);
            complete = true;
        }
        finally
        {
            try
            {
                await sink.EndAsync(complete).ConfigureAwait(false);
            }
            catch (Exception e) when (complete)
            {
                // The body arrived whole but could not be put away: the sink's failure is the request's.
                throw new HttpBodySinkException(e);
            }
            catch
            {
                // A failure is being reported already; the sink's cleanup adds nothing to it.
            }
        }
    }

    /// <summary>Bytes read from the network at once when a sink takes the body.</summary>
    public const int SinkBufferSize = 256 * 1024;

    private void Fail(Exception e)
    {
        var state = _aborted ? HttpRequestState.Aborted
            : _timedOut ? HttpRequestState.TimedOut
            : _connectTimedOut || e is HttpRequestException { InnerException: SocketException { SocketErrorCode: SocketError.TimedOut } } ? HttpRequestState.ConnectionTimedOut
            : HttpRequestState.Error;
        _exception = e;
        End(state);
    }

    private void End(HttpRequestState state)
    {
        _timer?.Dispose();
        lock (_gate)
        {
            if (!_ctsDisposed)
            {
                _ctsDisposed = true;
                _cts.Dispose();
            }
        }
        _channel?.Writer.TryComplete();
        // The volatile write publishes the response and every fragment to the report that reads it first.
        _state = state;
        QueueReport();
    }

    private void Cancel()
    {
        lock (_gate)
        {
            if (!_ctsDisposed) _cts.Cancel();
        }
    }

    private void QueueReport()
    {
        if (Interlocked.Exchange(ref _reportQueued, 1) == 0) MainThread.Post(Report);
    }

    private void Report()
    {
        Volatile.Write(ref _reportQueued, 0);
        if (_finalReported || _silenced) return;
        var state = _state;
        var response = _response;
        if (state >= HttpRequestState.Finished)
        {
            _finalReported = true;
            if (state != HttpRequestState.Finished) response = null;
            else if (response != null) response.IsStreamingFinished = true;
            _onReport?.Invoke(this, response);
            return;
        }
        if (IsHead || response == null) return;
        if (BodySink != null)
        {
            // With a sink the reports carry progress only: one whenever bytes arrived since the last.
            var received = Interlocked.Read(ref _received);
            if (received == _reportedReceived) return;
            _reportedReceived = received;
            _onReport?.Invoke(this, response);
        }
        else if (response.HasFragments) _onReport?.Invoke(this, response);
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        context.InitialRequestMessage.Options.TryGetValue(s_owner, out var owner);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        using var timer = owner is { ConnectTimeout: var t } && t > TimeSpan.Zero && t != System.Threading.Timeout.InfiniteTimeSpan
            ? owner.Clock.CreateTimer(static s =>
            {
                var (self, source) = ((HttpStreamRequest, CancellationTokenSource))s!;
                self._connectTimedOut = true;
                try
                {
                    source.Cancel();
                }
                catch (ObjectDisposedException)
                {
                    // The connection was made just before the timer fired.
                }
            }, (owner, cts), t, System.Threading.Timeout.InfiniteTimeSpan)
            : null;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cts.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
