using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Moxaro.Engine.Tests.Net;

/// <summary>How the loopback server answers one path.</summary>
internal enum Reply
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
}

/// <summary>A Kestrel server on 127.0.0.1 and a free port that answers each path by its <see cref="Reply"/>; it stops itself after a minute.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private static readonly TimeSpan s_lifetime = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, (byte[] Body, Reply Reply)> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _life = new(s_lifetime);

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
        _life.Token.Register(() => _ = _app.StopAsync());
    }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The longest a stalled reply holds its connection.</summary>
    public TimeSpan StallLimit { get; set; } = TimeSpan.FromSeconds(5);

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        LoopbackServer? server = null;
        app.Run(ctx => server!.Handle(ctx));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server = new LoopbackServer(app, address.TrimEnd('/'));
        return server;
    }

    public string Url(string path) => BaseUrl + path;

    public void Set(string path, byte[] body, Reply reply = Reply.Serve) => _routes[path] = (body, reply);

    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    private async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        _hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
        if (!_routes.TryGetValue(path, out var route) || route.Reply == Reply.NotFound)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var body = route.Body;
        ctx.Response.ContentLength = body.Length;
        switch (route.Reply)
        {
            case Reply.Serve:
                await ctx.Response.Body.WriteAsync(body);
                break;
            case Reply.WrongBytes:
                await ctx.Response.Body.WriteAsync(body.Select(b => (byte)~b).ToArray());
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
