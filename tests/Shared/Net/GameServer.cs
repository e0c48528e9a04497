using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Tests.Shared.Net;

/// <summary>One request as the game server received it.</summary>
/// <param name="Path">The URL path.</param>
/// <param name="Verb">The HTTP verb actually used.</param>
/// <param name="Method">The "x-method" header, or "" without one.</param>
/// <param name="Headers">Every request header in the order the server saw them.</param>
/// <param name="Length">Body bytes on the wire.</param>
/// <param name="Gzip">Whether the request carried "x-gzip".</param>
/// <param name="Body">The deciphered (and unzipped) body.</param>
/// <param name="Message">The body parsed as the route's request, or null for an unknown route or an unreadable body.</param>
public sealed record GameRequest(
    string Path, string Verb, string Method, IReadOnlyList<KeyValuePair<string, string>> Headers,
    int Length, bool Gzip, byte[] Body, IMessage? Message)
{
    /// <summary>The first value of a header, or null.</summary>
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}

/// <summary>What a route does instead of answering normally.</summary>
public enum FaultKind
{
    /// <summary>An HTTP status and no body.</summary>
    Status,
    /// <summary>A good body without "x-errno".</summary>
    NoErrno,
    /// <summary>A good body with an "x-errno" that is no number.</summary>
    BadErrno,
    /// <summary>A good body with the given error code.</summary>
    Errno,
    /// <summary>Error code 0 and no body at all.</summary>
    EmptyBody,
    /// <summary>Error code 0 and a body that cannot be read back.</summary>
    BadBody,
    /// <summary>Nothing until <see cref="GameServer.Release"/> or the client gives up.</summary>
    Stall,
    /// <summary>The connection is dropped without an answer.</summary>
    Reset,
}

/// <summary>A fault for one route; a sticky one stays until cleared, another is used once.</summary>
public sealed record Fault(FaultKind Kind, int Value = 0, bool Sticky = false);

/// <summary>A small game server on the loopback address: enciphered protobuf over POST, "x-" headers, login, profiles, analytics.</summary>
/// <remarks>
/// It is written from the protocol, not from the client: its own RC4 and its own route list, so a client that
/// frames a request wrongly fails here. Every request is recorded whatever the answer.
/// </remarks>
internal sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _life;
    private readonly byte[] _key;
    private readonly ConcurrentQueue<GameRequest> _requests = new();
    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<GameRequest, (int Errno, IMessage? Reply)>> _custom = new(StringComparer.Ordinal);
    private readonly List<CSendEvents> _batches = [];
    private readonly Lock _gate = new();
    private readonly List<Player> _players = [];
    private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ulong _nextPlayer = 1000;
    private int _nextToken;

    // Request type by path and "x-method"; "/api/profile" and others share a path and differ only in the verb.
    private static readonly Dictionary<string, (MessageParser Parser, bool NeedsToken)> Routes = new(StringComparer.Ordinal)
    {
        ["/api/account/login POST"] = (CLogin.Parser, false),
        ["/api/heart_beat GET"] = (CHeartBeat.Parser, true),
        ["/client_config GET"] = (CGetConfig.Parser, false),
        ["/bi POST"] = (CSendEvents.Parser, false),
        ["/api/profile GET"] = (CGetProfile.Parser, true),
        ["/api/profile POST"] = (CCreateProfile.Parser, true),
        ["/api/profile PUT"] = (CUpdateProfile.Parser, true),
        ["/api/account/facebook POST"] = (CBindFacebook.Parser, true),
        ["/api/account/facebook/logout POST"] = (CUnbindFacebook.Parser, true),
        ["/api/account/apple POST"] = (CBindApple.Parser, true),
        ["/api/account/apple/logout POST"] = (CUnbindApple.Parser, true),
        ["/api/personas GET"] = (CGetPersonas.Parser, true),
        ["/api/account/test_groups GET"] = (CGetTestGroups.Parser, true),
        ["/api/user_complain POST"] = (CSendUserComplainMessage.Parser, true),
        ["/api/helpers/upload_file POST"] = (CUploadFile.Parser, true),
    };

    private GameServer(WebApplication app, string baseUrl, string secret, TimeSpan lifetime)
    {
        _app = app;
        BaseUrl = baseUrl;
        Secret = secret;
        _key = Encoding.UTF8.GetBytes(secret);
        _life = new CancellationTokenSource(lifetime);
        _life.Token.Register(() => _ = _app.StopAsync());
    }

    /// <summary>One account of the server.</summary>
    public sealed class Player
    {
        /// <summary>The server's id of the player.</summary>
        public ulong PlayerId { get; init; }
        /// <summary>The device the account was made on.</summary>
        public string DeviceId { get; init; } = "";
        /// <summary>The current access token; "" once expired by the test.</summary>
        public string Token { get; set; } = "";
        /// <summary>The refresh token handed out at the last login.</summary>
        public string RefreshToken { get; set; } = "";
        /// <summary>The bound Facebook id, or "".</summary>
        public string FacebookId { get; set; } = "";
        /// <summary>The bound Apple account, or "".</summary>
        public string AppleId { get; set; } = "";
        /// <summary>The stored cloud profile, or null.</summary>
        public Profile? Profile { get; set; }
    }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The RC4 key of every body and the salt of the login checksum.</summary>
    public string Secret { get; }

    /// <summary>The server's clock, read for heartbeats and logins.</summary>
    public Func<DateTimeOffset> Now { get; set; } = static () => DateTimeOffset.UtcNow;

    /// <summary>Facebook access tokens the server accepts, each with its Facebook id.</summary>
    public ConcurrentDictionary<string, string> FacebookTokens { get; } = new(StringComparer.Ordinal);

    /// <summary>Apple identity tokens the server accepts, each with its Apple account.</summary>
    public ConcurrentDictionary<string, string> AppleTokens { get; } = new(StringComparer.Ordinal);

    /// <summary>The client configuration entries by route, answered by "/client_config".</summary>
    public ConcurrentDictionary<string, string> ClientConfig { get; } = new(StringComparer.Ordinal);

    /// <summary>The persona record answered by "/api/personas".</summary>
    public Personas Personas { get; set; } = new();

    /// <summary>When set, stored profiles go out with their force flag set.</summary>
    public bool ForceProfile { get; set; }

    /// <summary>Access-token lifetime reported at login, in ms.</summary>
    public ulong TokenLifetimeMs { get; set; } = 3_600_000;

    /// <summary>Every request so far, oldest first.</summary>
    public IReadOnlyList<GameRequest> Requests => _requests.ToArray();

    /// <summary>The analytics batches received, in order.</summary>
    public IReadOnlyList<CSendEvents> Batches
    {
        get { lock (_gate) return _batches.ToArray(); }
    }

    /// <summary>Every account so far.</summary>
    public IReadOnlyList<Player> Players
    {
        get { lock (_gate) return _players.ToArray(); }
    }

    /// <summary>Starts the server; it stops itself after <paramref name="lifetime"/>.</summary>
    public static async Task<GameServer> StartAsync(string secret, TimeSpan? lifetime = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        GameServer? server = null;
        var (app, baseUrl) = await LoopbackServer.StartKestrelAsync(ctx => server!.Handle(ctx));
        server = new GameServer(app, baseUrl, secret, lifetime ?? TimeSpan.FromMinutes(2));
        return server;
    }

    /// <summary>The lower-hex SHA-1 of the device id followed by the secret, as a login must carry it.</summary>
    public string Checksum(string deviceId) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(deviceId + Secret)));

    /// <summary>Sets a fault on a route ("x-method" verb and path).</summary>
    public void Fail(string method, string path, Fault fault) => _faults[Key(path, method)] = fault;

    /// <summary>Removes a route's fault.</summary>
    public void Clear(string method, string path) => _faults.TryRemove(Key(path, method), out _);

    /// <summary>Answers a route with the test's handler instead of the server's own.</summary>
    public void On(string method, string path, Func<GameRequest, (int Errno, IMessage? Reply)> handler) => _custom[Key(path, method)] = handler;

    /// <summary>Lets every stalled request go on (they are answered normally) and arms stalls afresh.</summary>
    public void Release()
    {
        var old = _release;
        _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        old.TrySetResult();
    }

    /// <summary>Makes the player's access token unknown, as when it has expired.</summary>
    public void ExpireToken(Player player)
    {
        lock (_gate) player.Token = "";
    }

    /// <summary>Makes the player's refresh token unknown.</summary>
    public void RejectRefreshToken(Player player)
    {
        lock (_gate) player.RefreshToken = "";
    }

    /// <summary>The account made on a device, or null.</summary>
    public Player? PlayerOf(string deviceId)
    {
        lock (_gate) return _players.Find(p => p.DeviceId == deviceId);
    }

    /// <summary>Forgets the recorded requests and batches.</summary>
    public void ClearRecords()
    {
        _requests.Clear();
        lock (_gate) _batches.Clear();
    }

    /// <summary>Ciphers with the server's key: RC4 is its own inverse.</summary>
    public byte[] Cipher(byte[] data) => WireCipher.Rc4(_key, data);

    private static string Key(string path, string method) => path + " " + method;

    private async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        var method = ctx.Request.Headers["x-method"].FirstOrDefault() ?? "";
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var (name, values) in ctx.Request.Headers)
            foreach (var value in values)
                headers.Add(new(name, value ?? ""));
        using var buffer = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted);
        var wire = buffer.ToArray();
        var gzip = ctx.Request.Headers.ContainsKey("x-gzip");
        var key = Key(path, method);
        var known = Routes.TryGetValue(key, out var route);

        byte[] body = [];
        IMessage? message = null;
        var readable = true;
        try
        {
            body = wire.Length == 0 ? [] : WireCipher.Rc4(_key, wire);
            if (gzip && body.Length > 0) body = Gunzip(body);
            if (known) message = route.Parser.ParseFrom(body);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidProtocolBufferException)
        {
            readable = false;
        }
        var request = new GameRequest(path, ctx.Request.Method, method, headers, wire.Length, gzip, body, message);
        _requests.Enqueue(request);

        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            ctx.Response.StatusCode = 405;
            return;
        }
        if (!known && !_custom.ContainsKey(key))
        {
            ctx.Response.StatusCode = 404;
            return;
        }

        Fault? fault = null;
        if (_faults.TryGetValue(key, out var f))
        {
            fault = f;
            if (!f.Sticky) _faults.TryRemove(new KeyValuePair<string, Fault>(key, f));
        }
        switch (fault?.Kind)
        {
            case FaultKind.Status:
                ctx.Response.StatusCode = fault.Value;
                return;
            case FaultKind.Reset:
                ctx.Abort();
                return;
            case FaultKind.Stall:
                try
                {
                    await _release.Task.WaitAsync(ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    // The client gave up, which is what the stall is for.
                    return;
                }
                break;
            case FaultKind.EmptyBody:
                ctx.Response.Headers["x-errno"] = "0";
                ctx.Response.Headers["x-errmsg"] = "";
                return;
            case FaultKind.BadBody:
                ctx.Response.Headers["x-errno"] = "0";
                ctx.Response.Headers["x-errmsg"] = "";
                // Marked as gzip, but the deciphered bytes are no gzip stream.
                ctx.Response.Headers["x-gzip"] = "1";
                await ctx.Response.Body.WriteAsync(WireCipher.Rc4(_key, [1, 2, 3, 4, 5, 6, 7, 8]));
                return;
        }

        var (errno, reply) = !readable ? (2, null)
            : _custom.TryGetValue(key, out var custom) ? custom(request)
            : route.NeedsToken && FindByToken(request.Header("x-token")) is null ? (16, null)
            : Answer(request);
        if (fault?.Kind == FaultKind.Errno) errno = fault.Value;
        var plain = reply?.ToByteArray() ?? [];
        if (plain.Length > 1024)
        {
            plain = Gzip(plain);
            ctx.Response.Headers["x-gzip"] = "1";
        }
        switch (fault?.Kind)
        {
            case FaultKind.NoErrno:
                break;
            case FaultKind.BadErrno:
                ctx.Response.Headers["x-errno"] = "twelve";
                ctx.Response.Headers["x-errmsg"] = "bad errno";
                break;
            default:
                ctx.Response.Headers["x-errno"] = errno.ToString(System.Globalization.CultureInfo.InvariantCulture);
                ctx.Response.Headers["x-errmsg"] = errno == 0 ? "" : "error " + errno.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
        }
        if (plain.Length > 0) await ctx.Response.Body.WriteAsync(WireCipher.Rc4(_key, plain));
    }

    private (int Errno, IMessage? Reply) Answer(GameRequest request)
    {
        var player = FindByToken(request.Header("x-token"));
        lock (_gate)
        {
            switch (request.Message)
            {
                case CLogin login:
                    return Login(login);
                case CHeartBeat:
                    return (0, new SHeartBeat { Timestamp = (ulong)Now().ToUnixTimeMilliseconds() });
                case CGetConfig config:
                    return (0, new SGetConfig { Config = new ClientConfig { Json = ClientConfig.TryGetValue(config.Route, out var json) ? json : "" } });
                case CSendEvents events:
                    _batches.Add(events);
                    return (0, new SSendEvents());
                case CGetProfile get:
                    if (player!.Profile is not { } stored) return (49, null);
                    return (get.OldVersion != stored.Version ? 50 : 0, new SGetProfile { Profile = Out(stored) });
                case CCreateProfile create:
                    if (player!.Profile is not null) return (48, null);
                    player.Profile = create.Profile?.Clone() ?? new Profile();
                    return (0, new SCreateProfile());
                case CUpdateProfile update:
                    if (player!.Profile is not { } current) return (49, null);
                    if (update.OldVersion != current.Version) return (50, new SUpdateProfile { Profile = Out(current) });
                    player.Profile = update.Profile?.Clone() ?? new Profile();
                    return (0, new SUpdateProfile { Profile = Out(player.Profile) });
                case CBindFacebook bind:
                    if (!FacebookTokens.TryGetValue(bind.FacebookToken, out var fbId)) return (32, null);
                    if (_players.Exists(p => p != player && p.FacebookId == fbId)) return (19, null);
                    player!.FacebookId = fbId;
                    return (0, new SBindFacebook { FacebookId = fbId });
                case CUnbindFacebook:
                    player!.FacebookId = "";
                    return (0, new SUnbindFacebook());
                case CBindApple bind:
                    if (!AppleTokens.TryGetValue(bind.AppleIdentityToken, out var appleId)) return (33, null);
                    if (_players.Exists(p => p != player && p.AppleId == appleId)) return (20, null);
                    player!.AppleId = appleId;
                    return (0, new SBindApple { AppleAccountId = appleId });
                case CUnbindApple:
                    player!.AppleId = "";
                    return (0, new SUnbindApple());
                case CGetPersonas:
                    return (0, new SGetPersonas { Personas = Personas.Clone() });
                case CGetTestGroups:
                    return (0, new SGetTestGroups());
                default:
                    return (0, null);
            }
        }
    }

    private Profile Out(Profile stored)
    {
        var copy = stored.Clone();
        if (ForceProfile) copy.Force = true;
        return copy;
    }

    private (int Errno, IMessage? Reply) Login(CLogin login)
    {
        Player? player;
        if (login.RefreshToken.Length > 0)
        {
            player = _players.Find(p => p.RefreshToken == login.RefreshToken);
            if (player is null) return (17, null);
        }
        else if (login.FacebookToken.Length > 0)
        {
            if (!FacebookTokens.TryGetValue(login.FacebookToken, out var fbId)) return (32, null);
            player = _players.Find(p => p.FacebookId == fbId) ?? DevicePlayer(login.DeviceId);
            if (player is null) return (2, null);
            player.FacebookId = fbId;
        }
        else if (login.AppleIdentityToken.Length > 0)
        {
            if (!AppleTokens.TryGetValue(login.AppleIdentityToken, out var appleId)) return (33, null);
            player = _players.Find(p => p.AppleId == appleId) ?? DevicePlayer(login.DeviceId);
            if (player is null) return (2, null);
            player.AppleId = appleId;
        }
        else
        {
            if (login.DeviceId.Length == 0) return (2, null);
            if (login.Checksum != Checksum(login.DeviceId)) return (3, null);
            player = DevicePlayer(login.DeviceId)!;
        }
        player.Token = "t" + Interlocked.Increment(ref _nextToken).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (login.RefreshToken.Length == 0)
            player.RefreshToken = "r" + Interlocked.Increment(ref _nextToken).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (0, new SLogin
        {
            PlayerId = player.PlayerId,
            Token = player.Token,
            RefreshToken = player.RefreshToken,
            Timestamp = (ulong)Now().ToUnixTimeMilliseconds(),
            Expire = TokenLifetimeMs,
            FacebookId = player.FacebookId,
            AppleAccountId = player.AppleId,
        });
    }

    private Player? DevicePlayer(string deviceId)
    {
        if (deviceId.Length == 0) return null;
        var player = _players.Find(p => p.DeviceId == deviceId);
        if (player is null)
        {
            player = new Player { PlayerId = ++_nextPlayer, DeviceId = deviceId };
            _players.Add(player);
        }
        return player;
    }

    private Player? FindByToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        lock (_gate) return _players.Find(p => p.Token == token);
    }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var zip = new GZipStream(output, CompressionLevel.Optimal)) zip.Write(data);
        return output.ToArray();
    }

    private static byte[] Gunzip(byte[] data)
    {
        using var input = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        Release();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        _life.Dispose();
    }
}
