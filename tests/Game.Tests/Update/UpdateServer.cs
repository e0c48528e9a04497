using System.Text;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Update;

/// <summary>A resource server on 127.0.0.1: bundles and the "version" hash list under "/{version}/linux/"; it stops itself after two minutes.</summary>
internal sealed class UpdateServer : IAsyncDisposable
{
    private readonly LoopbackServer _server;
    private string? _versionList;

    private UpdateServer(LoopbackServer server)
    {
        _server = server;
        server.KeyOf = NameOf;
        server.Resolve = name => name == UpdateManager.versionFile ? (Encoding.UTF8.GetBytes(VersionList()), VersionReply) : null;
    }

    /// <summary>The server's base address, "http://127.0.0.1:port/".</summary>
    public string Address => _server.BaseUrl + "/";

    /// <summary>The bundle version whose folder is served.</summary>
    public string Version { get; set; } = "0";

    /// <summary>How the "version" list itself is answered.</summary>
    public Reply VersionReply { get; set; } = Reply.Serve;

    public TimeSpan StallLimit
    {
        get => _server.StallLimit;
        set => _server.StallLimit = value;
    }

    public TimeSpan TrickleTime
    {
        get => _server.TrickleTime;
        set => _server.TrickleTime = value;
    }

    public string BaseUrl => Address + Version + "/linux/";

    public static async Task<UpdateServer> StartAsync()
    {
        var server = await LoopbackServer.StartAsync(TimeSpan.FromMinutes(2));
        server.StallLimit = TimeSpan.FromSeconds(10);
        return new UpdateServer(server);
    }

    /// <summary>Publishes a bundle; unless <see cref="SetVersionList"/> was called the list names every published bundle with its MD5.</summary>
    public void SetBundle(string name, byte[] bytes, Reply reply = Reply.Serve) => _server.Set(name, bytes, reply);

    /// <summary>Replaces the generated list with this text.</summary>
    public void SetVersionList(string? text) => _versionList = text;

    public int Hits(string name) => _server.Hits(name);

    public int TotalHits => _server.TotalHits;

    private string NameOf(string path)
    {
        var prefix = "/" + Version + "/linux/";
        // The request path arrives decoded once, as the name was escaped once.
        return path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
    }

    private string VersionList()
    {
        if (_versionList != null) return _versionList;
        var sb = new StringBuilder();
        foreach (var (name, file) in _server.Routes.OrderBy(f => f.Key, StringComparer.Ordinal)) sb.Append(file.Body.GetMD5()).Append('|').Append(name).Append('\n');
        return sb.ToString();
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
