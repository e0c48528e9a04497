using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Moxaro.Tests.Shared.Net;

/// <summary>How the loopback server answers one path.</summary>
public enum Reply
{
    /// <summary>200 with the whole body.</summary>
    Serve,
    /// <summary>404, no body.</summary>
    NotFound,
    /// <summary>Headers and the first half of the body, then nothing until the client gives up or the stall limit passes.</summary>
    Stall,
    /// <summary>200 with a body of the right length but different bytes.</summary>
    WrongBytes,
    /// <summary>Headers and the first half of the body, then the connection is dropped.</summary>
    Cut,
    /// <summary>The whole body in ten pieces spread over <see cref="LoopbackServer.TrickleTime"/>.</summary>
    Trickle,
    /// <summary>200 with the whole body sent chunked, so without a Content-Length (HEAD alike).</summary>
    NoContentLength,
    /// <summary>302 without a Location header.</summary>
    RedirectNoLocation,
    /// <summary>200 with the whole body whatever Range the request asks for.</summary>
    IgnoreRange,
    /// <summary>HEAD as <see cref="Serve"/>; a GET answers 200 or 206 chunked and repeats the body until the client goes away.</summary>
    Endless,
    /// <summary>302 to the key's <see cref="LoopbackServer.RedirectTo"/> address.</summary>
    Redirect,
}

/// <summary>One request as the loopback server saw it.</summary>
/// <param name="Method">The HTTP verb.</param>
/// <param name="Key">The route key of its path.</param>
/// <param name="Range">Its Range header, or null.</param>
public sealed record LoopbackRequest(string Method, string Key, string? Range);

/// <summary>A Kestrel server on 127.0.0.1 and a free port that answers each path by its <see cref="Reply"/>; it stops itself after its lifetime.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, (byte[] Body, Reply Reply)> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _cutAfter = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<LoopbackRequest> _requests = new();
    private readonly ConcurrentDictionary<string, string> _redirects = new(StringComparer.Ordinal);
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _life;

    private LoopbackServer(WebApplication app, string baseUrl, TimeSpan lifetime)
    {
        _app = app;
        BaseUrl = baseUrl;
        _life = new CancellationTokenSource(lifetime);
        _life.Token.Register(() => _ = _app.StopAsync());
    }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The longest a stalled reply holds its connection.</summary>
    public TimeSpan StallLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a cut reply waits after its bytes before it drops the connection.</summary>
    public TimeSpan CutDelay { get; set; } = TimeSpan.FromMilliseconds(150);

    /// <summary>How long a trickled reply takes.</summary>
    public TimeSpan TrickleTime { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Makes every reply ignore the Range header, as <see cref="Reply.IgnoreRange"/> does.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>Maps a request path to the key that routes and hit counts use.</summary>
    public Func<string, string> KeyOf { get; set; } = static path => path;

    /// <summary>Answers a key before the fixed routes are looked at; null falls through to them.</summary>
    public Func<string, (byte[] Body, Reply Reply)?>? Resolve { get; set; }

    public static async Task<LoopbackServer> StartAsync(TimeSpan? lifetime = null)
    {
        LoopbackServer? server = null;
        var (app, baseUrl) = await StartKestrelAsync(ctx => server!.Handle(ctx));
        server = new LoopbackServer(app, baseUrl, lifetime ?? TimeSpan.FromMinutes(1));
        return server;
    }

    /// <summary>Starts Kestrel on 127.0.0.1 and a free port with one handler for every request; returns the app and its base URL.</summary>
    public static async Task<(WebApplication App, string BaseUrl)> StartKestrelAsync(RequestDelegate handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(handler);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return (app, address.TrimEnd('/'));
    }

    public string Url(string path) => BaseUrl + path;

    public void Set(string key, byte[] body, Reply reply = Reply.Serve) => _routes[key] = (body, reply);

    public int Hits(string key) => _hits.TryGetValue(key, out var n) ? n : 0;

    public int TotalHits => _hits.Values.Sum();

    public IReadOnlyDictionary<string, (byte[] Body, Reply Reply)> Routes => _routes;

    /// <summary>Makes a stalled or cut reply of the key stop after this many body bytes instead of half the body.</summary>
    public void CutAfter(string key, int bytes) => _cutAfter[key] = bytes;

    /// <summary>Makes a <see cref="Reply.Redirect"/> of the key point at this address.</summary>
    public void RedirectTo(string key, string location) => _redirects[key] = location;

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<LoopbackRequest> Requests => _requests.ToArray();

    /// <summary>The Range headers of the GETs of a key, in arrival order; null where a GET had none.</summary>
    public IReadOnlyList<string?> RangesOf(string key) =>
        _requests.Where(r => r.Key == key && r.Method == "GET").Select(r => r.Range).ToArray();

    private async Task Handle(HttpContext ctx)
    {
        var key = KeyOf(ctx.Request.Path.Value ?? "/");
        var head = HttpMethods.IsHead(ctx.Request.Method);
        var rangeHeader = ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null;
        _requests.Enqueue(new LoopbackRequest(ctx.Request.Method.ToUpperInvariant(), key, rangeHeader));
        _hits.AddOrUpdate(key, 1, static (_, n) => n + 1);
        var found = Resolve?.Invoke(key);
        if (found == null && _routes.TryGetValue(key, out var route)) found = route;
        if (found is not { } answer || answer.Reply == Reply.NotFound)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (answer.Reply == Reply.RedirectNoLocation)
        {
            ctx.Response.StatusCode = 302;
            return;
        }
        if (answer.Reply == Reply.Redirect)
        {
            ctx.Response.StatusCode = 302;
            if (_redirects.TryGetValue(key, out var location)) ctx.Response.Headers.Location = location;
            return;
        }
        ReadOnlyMemory<byte> body = answer.Body;
        // One range per RFC 7233: an end past the file is clamped, a start at or past its end cannot be served.
        if (rangeHeader != null && answer.Reply != Reply.IgnoreRange && !IgnoreRanges && TryParseRange(rangeHeader, out var from, out var to))
        {
            if (from >= body.Length)
            {
                ctx.Response.StatusCode = 416;
                ctx.Response.Headers.ContentRange = "bytes */" + body.Length;
                return;
            }
            var last = Math.Min(to ?? body.Length - 1, body.Length - 1);
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes {from}-{last}/{body.Length}";
            // A slice, not a copy: a large file served in ranges costs no copy a request.
            body = body.Slice((int)from, (int)(last - from + 1));
        }
        if (answer.Reply == Reply.Endless && !head)
        {
            while (!ctx.RequestAborted.IsCancellationRequested && !_life.IsCancellationRequested)
            {
                try
                {
                    await ctx.Response.Body.WriteAsync(answer.Body, ctx.RequestAborted);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    break;
                }
            }
            return;
        }
        if (answer.Reply != Reply.NoContentLength) ctx.Response.ContentLength = body.Length;
        if (head) return;
        var cut = _cutAfter.TryGetValue(key, out var after) ? Math.Clamp(after, 0, body.Length) : body.Length / 2;
        switch (answer.Reply)
        {
            case Reply.Serve:
            case Reply.IgnoreRange:
            case Reply.NoContentLength:
                await ctx.Response.Body.WriteAsync(body);
                break;
            case Reply.WrongBytes:
                await ctx.Response.Body.WriteAsync(body.ToArray().Select(b => (byte)~b).ToArray());
                break;
            case Reply.Trickle:
                var piece = Math.Max(1, (body.Length + 9) / 10);
                for (var at = 0; at < body.Length; at += piece)
                {
                    await ctx.Response.Body.WriteAsync(body.Slice(at, Math.Min(piece, body.Length - at)));
                    await ctx.Response.Body.FlushAsync();
                    await Task.Delay(TrickleTime / 10);
                }
                break;
            case Reply.Stall:
                await ctx.Response.Body.WriteAsync(body[..cut]);
                await ctx.Response.Body.FlushAsync();
                try
                {
                    await Task.Delay(StallLimit, ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    // The client gave up, which is what the stall is for.
                }
                ctx.Abort();
                break;
            case Reply.Cut:
                await ctx.Response.Body.WriteAsync(body[..cut]);
                await ctx.Response.Body.FlushAsync();
                // A reset right after the bytes can overtake them and discard them unread; the cut is meant to keep them.
                await Task.Delay(CutDelay);
                ctx.Abort();
                break;
        }
    }

    private static bool TryParseRange(string header, out long from, out long? to)
    {
        from = 0;
        to = null;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return false;
        var spec = header["bytes=".Length..].Trim();
        var dash = spec.IndexOf('-');
        if (dash <= 0 || !long.TryParse(spec[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out from)) return false;
        var end = spec[(dash + 1)..];
        if (end.Length == 0) return true;
        if (!long.TryParse(end, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var e) || e < from) return false;
        to = e;
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        _life.Dispose();
    }
}
