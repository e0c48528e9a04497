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
}

/// <summary>A Kestrel server on 127.0.0.1 and a free port that answers each path by its <see cref="Reply"/>; it stops itself after its lifetime.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, (byte[] Body, Reply Reply)> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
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

    /// <summary>How long a trickled reply takes.</summary>
    public TimeSpan TrickleTime { get; set; } = TimeSpan.FromSeconds(1);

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
    internal static async Task<(WebApplication App, string BaseUrl)> StartKestrelAsync(RequestDelegate handler)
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

    private async Task Handle(HttpContext ctx)
    {
        var key = KeyOf(ctx.Request.Path.Value ?? "/");
        _hits.AddOrUpdate(key, 1, static (_, n) => n + 1);
        var found = Resolve?.Invoke(key);
        if (found == null && _routes.TryGetValue(key, out var route)) found = route;
        if (found is not { } answer || answer.Reply == Reply.NotFound)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var body = answer.Body;
        ctx.Response.ContentLength = body.Length;
        switch (answer.Reply)
        {
            case Reply.Serve:
                await ctx.Response.Body.WriteAsync(body);
                break;
            case Reply.WrongBytes:
                await ctx.Response.Body.WriteAsync(body.Select(b => (byte)~b).ToArray());
                break;
            case Reply.Trickle:
                var piece = Math.Max(1, (body.Length + 9) / 10);
                for (var at = 0; at < body.Length; at += piece)
                {
                    await ctx.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)));
                    await ctx.Response.Body.FlushAsync();
                    await Task.Delay(TrickleTime / 10);
                }
                break;
            case Reply.Stall:
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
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
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        _life.Dispose();
    }
}
