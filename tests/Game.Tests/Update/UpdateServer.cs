using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Update;

/// <summary>How the resource server answers one file.</summary>
public enum Reply
{
    /// <summary>200 with the file.</summary>
    Serve,
    /// <summary>404.</summary>
    NotFound,
    /// <summary>Headers and half the file, then silence until the client leaves or the stall limit passes.</summary>
    Stall,
    /// <summary>200 with as many bytes as the file, but not its bytes.</summary>
    WrongBytes,
    /// <summary>Headers and half the file, then the connection is dropped.</summary>
    Cut,
    /// <summary>The whole file in ten pieces spread over <see cref="UpdateServer.TrickleTime"/>.</summary>
    Trickle,
}

/// <summary>A resource server on 127.0.0.1: bundles and the "version" hash list under "/{version}/linux/"; it stops itself after two minutes.</summary>
internal sealed class UpdateServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, (byte[] Body, Reply Reply)> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _life = new(TimeSpan.FromMinutes(2));
    private string? _versionList;

    private UpdateServer(WebApplication app, string address)
    {
        _app = app;
        Address = address;
        _life.Token.Register(() => _ = _app.StopAsync());
    }

    /// <summary>The server's base address, "http://127.0.0.1:port/".</summary>
    public string Address { get; }

    /// <summary>The bundle version whose folder is served.</summary>
    public string Version { get; set; } = "0";

    /// <summary>How the "version" list itself is answered.</summary>
    public Reply VersionReply { get; set; } = Reply.Serve;

    public TimeSpan StallLimit { get; set; } = TimeSpan.FromSeconds(10);

    public TimeSpan TrickleTime { get; set; } = TimeSpan.FromSeconds(1);

    public string BaseUrl => Address + Version + "/linux/";

    public static async Task<UpdateServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        UpdateServer? server = null;
        app.Run(ctx => server!.Handle(ctx));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server = new UpdateServer(app, address.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>Publishes a bundle; unless <see cref="SetVersionList"/> was called the list names every published bundle with its MD5.</summary>
    public void SetBundle(string name, byte[] bytes, Reply reply = Reply.Serve) => _files[name] = (bytes, reply);

    /// <summary>Replaces the generated list with this text.</summary>
    public void SetVersionList(string? text) => _versionList = text;

    public int Hits(string name) => _hits.TryGetValue(name, out var n) ? n : 0;

    public int TotalHits => _hits.Values.Sum();

    private string VersionList()
    {
        if (_versionList != null) return _versionList;
        var sb = new StringBuilder();
        foreach (var (name, file) in _files.OrderBy(f => f.Key, StringComparer.Ordinal)) sb.Append(file.Body.GetMD5()).Append('|').Append(name).Append('\n');
        return sb.ToString();
    }

    private async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        var prefix = "/" + Version + "/linux/";
        var name = path.StartsWith(prefix, StringComparison.Ordinal) ? Uri.UnescapeDataString(path[prefix.Length..]) : path;
        _hits.AddOrUpdate(name, 1, static (_, n) => n + 1);
        (byte[] Body, Reply Reply) file;
        if (name == UpdateManager.versionFile) file = (Encoding.UTF8.GetBytes(VersionList()), VersionReply);
        else if (!_files.TryGetValue(name, out file)) file = (Array.Empty<byte>(), Reply.NotFound);
        if (file.Reply == Reply.NotFound)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var body = file.Body;
        ctx.Response.ContentLength = body.Length;
        switch (file.Reply)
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
                    // The client gave up, as a stalled download should.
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
