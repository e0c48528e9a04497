using System.Buffers;
using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Google.Protobuf;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network.API.Protocol;
using Moxaro.Engine.IO;

namespace ZorvikU3DSDK.Network.API;

/// <summary>The game-server client: enciphered protobuf calls over HTTP, results delivered one per queue per frame, heartbeat and server time.</summary>
/// <remarks>
/// Results never reach a caller from inside the network code: every outcome is queued and the per-frame
/// driver hands out at most one reply, one error and one push a frame, on the main thread.
/// </remarks>
public sealed partial class APIManager : Manager<APIManager>
{
    private const float HeartBeatInterval = 30f;
    private const ulong ServerTimeHold = 7_200_000;
    private const int GzipAbove = 1024;

    /// <summary>The largest reply taken from the server, on the wire and again once inflated; a longer one is an error.</summary>
    public const long MaxReplyBytes = 8L * 1024 * 1024;
    private const string DeprecatedSend =
        "ZorvikU3DSDK.Network.API.APIManager.Send is deprecated, please use ZorvikU3DSDK.Network.API.APIManager.Send<T1,T2> instead.";

    private bool m_hasNetwork;
    private NetworkReachability m_NetworkStatus;
    private string host = string.Empty;
    private byte[] secret = [];
    private bool m_off;
    private float heartBeatTimer;
    private long serverTimeOffset;
    private ulong lastSyncLocalTime;
    private readonly Queue<(Action<IMessage> Deliver, IMessage Reply)> respCallbakQueue = new();
    private readonly Queue<(Action<ErrorCode, string, IMessage?> Deliver, ErrorCode Code, string Text, IMessage? Reply)> errorCallbackQueue = new();
    private readonly Queue<(Action<IMessage> Handler, IMessage Message)> pushCallbackQueue = new();

    /// <summary>The account the client reads its login state and token from; logged out until an account manager is attached.</summary>
    public static IApiAccount Account { get; set; } = new LoggedOutAccount();

    /// <summary>Where caught exceptions are reported; nothing until the analytics manager is attached.</summary>
    public static IApiAnalytics? Analytics { get; set; }

    /// <summary>Set once the server address and secret have been read.</summary>
    public bool Inited { get; private set; }

    /// <summary>Whether the player is logged in.</summary>
    public bool HasLogin => Account.HasLogin;

    /// <summary>The player's login state.</summary>
    public LoginStatus loginStatus => Account.loginStatus;

    /// <summary>Whether a server address and secret are set; without them every call ends as "no network".</summary>
    public bool IsConfigured
    {
        get
        {
            if (!Inited) init();
            return !m_off;
        }
    }

    /// <summary>Whether the last reachability sample found a network (always false while the client is off).</summary>
    public bool HasNetwork => m_hasNetwork;

    /// <summary>The last raw reachability sample: 0 none, 1 carrier, 2 local network.</summary>
    public NetworkReachability GetNetworkStatus => m_NetworkStatus;

    /// <summary>Forgets the tokens and logs out.</summary>
    public void Clear() => Account.Clear();

    /// <inheritdoc />
    protected override void InitImmediately()
    {
        init();
        SampleNetwork();
    }

    private void init()
    {
        var config = ConfigurationController.Instance;
        var url = config?.APIServerURL ?? string.Empty;
        var key = config?.APIServerSecret ?? string.Empty;
        host = url;
        secret = Encoding.UTF8.GetBytes(key);
        Inited = true;
        DebugUtil.Log("api server host = {0}", RedactUrl(url));
        // RC4 has no key schedule for an empty key, and an empty address has nowhere to go: the client stays off.
        m_off = key.Length == 0 || url.Length == 0;
        if (m_off)
        {
            var release = config?.version == VersionStatus.RELEASE;
            var missing = key.Length == 0
                ? release ? nameof(ConfigurationController.API_Server_Secret_Release) : nameof(ConfigurationController.API_Server_Secret_Beta)
                : release ? nameof(ConfigurationController.API_Server_URL_Release) : nameof(ConfigurationController.API_Server_URL_Beta);
            DebugUtil.LogWarning("API client is off: {0} is not set; server calls end with no network.", missing);
        }
    }

    private void SampleNetwork()
    {
        m_NetworkStatus = m_off ? NetworkReachability.NotReachable : Reachability.Sample(host);
        m_hasNetwork = m_NetworkStatus != NetworkReachability.NotReachable;
    }

    /// <summary>Sends a request; its reply or error arrives later through one of the callbacks, from the per-frame driver.</summary>
    /// <remarks>A request and reply type that do not pair ("C" and "S" + the same operation) fail with code 2 before this returns.</remarks>
    public void Send<TReq, TResp>(TReq request, Action<TResp>? onResponse, Action<ErrorCode, string, TResp?>? onError)
        where TReq : IMessage
        where TResp : class, IMessage
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!Inited) init();
        var requestName = typeof(TReq).Name;
        var replyName = typeof(TResp).Name;
        if (replyName == nameof(IMessage))
        {
            DebugUtil.LogWarning(DeprecatedSend);
        }
        else if (!MessageRegistry.IsPair(requestName, replyName))
        {
            DebugUtil.LogError("request type {0} response type {1} not match", requestName, replyName);
            onError?.Invoke(ErrorCode.ParameterError, "request and response type not match", null);
            return;
        }
        var call = new Call(
            reply => onResponse?.Invoke((TResp)reply),
            (code, text, reply) => onError?.Invoke(code, text, reply as TResp),
            this);
        if (WebsocketConnted && requestName != nameof(CLogin))
            StartRoutine(SocketSend(request, requestName, call));
        else
            StartRoutine(HttpSend(request, call));
    }

    /// <summary>Sends a request with untyped callbacks; deprecated in favour of the typed form.</summary>
    public void Send(IMessage request, Action<IMessage>? onResponse, Action<ErrorCode, string, IMessage?>? onError) =>
        Send<IMessage, IMessage>(request, onResponse, onError);

    /// <summary>Server time in ms since 1970 UTC: the device clock corrected by the last heartbeat, held still when the clock looks wrong.</summary>
    public ulong GetServerTime()
    {
        var now = DeviceHelper.CurrentTimeMillis();
        if (now < lastSyncLocalTime || (lastSyncLocalTime != 0 && now - lastSyncLocalTime > ServerTimeHold))
        {
            DebugUtil.LogError("时间前调");
            now = lastSyncLocalTime;
        }
        return unchecked(now + (ulong)serverTimeOffset);
    }

    /// <summary>Sends one heartbeat; its reply resets the server-time offset.</summary>
    public void HeartBeat() =>
        Send<CHeartBeat, SHeartBeat>(new CHeartBeat(),
            reply =>
            {
                lastSyncLocalTime = DeviceHelper.CurrentTimeMillis();
                serverTimeOffset = unchecked((long)reply.Timestamp - (long)lastSyncLocalTime);
            },
            (code, text, _) => DebugUtil.LogWarning("heart beat errno = {0} errmsg = {1}", code, text));

    /// <summary>Whole-buffer gzip at the default level.</summary>
    public static byte[] gzip(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Gzip(data);
    }

    /// <summary>Gzips into a pooled buffer sized for the worst case, so the output never grows and only the result is allocated.</summary>
    private static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        // Deflate's stored blocks add 5 bytes per 16 KiB at worst; the gzip frame adds 18.
        var bound = data.Length + (data.Length >> 12) * 5 + 64;
        var buffer = ArrayPool<byte>.Shared.Rent(bound);
        try
        {
            using var output = new MemoryStream(buffer, 0, buffer.Length, writable: true);
            using (var zip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) zip.Write(data);
            return buffer.AsSpan(0, (int)output.Position).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Whole-buffer gunzip of at most <see cref="MaxReplyBytes"/>; data that is not gzip throws, and so does more output than that.</summary>
    public static byte[] gunzip(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return BoundedReader.Gunzip(data, MaxReplyBytes);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!m_off)
        {
            heartBeatTimer += Time.DeltaTime;
            if (heartBeatTimer > HeartBeatInterval)
            {
                SampleNetwork();
                heartBeatTimer = 0;
                HeartBeat();
            }
        }
        ReconnectStep(Time.DeltaTime);
        // The closures are made in the helpers, so an idle frame allocates nothing.
        if (pushCallbackQueue.TryDequeue(out var push)) Deliver(push.Handler, push.Message);
        if (respCallbakQueue.TryDequeue(out var reply)) Deliver(reply.Deliver, reply.Reply);
        if (errorCallbackQueue.TryDequeue(out var error)) Deliver(error.Deliver, error.Code, error.Text, error.Reply);
    }

    private static void Deliver(Action<IMessage> handler, IMessage message) => Deliver(() => handler(message));

    private static void Deliver(Action<ErrorCode, string, IMessage?> handler, ErrorCode code, string text, IMessage? reply) =>
        Deliver(() => handler(code, text, reply));

    private static void Deliver(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void Report(Exception e)
    {
        try
        {
            Analytics?.SendException(e, 0);
        }
        catch (Exception inner)
        {
            DebugUtil.LogError("exception report failed: {0}", inner.Message);
        }
    }

    private IEnumerator HttpSend(IMessage request, Call call)
    {
        var name = request.GetType().Name;
        if (!m_hasNetwork)
        {
            call.Error(ErrorCode.NetworkError, "no network", null);
            yield break;
        }
        if (!APIConfig.APIEntries.TryGetValue(name, out var entry))
        {
            call.Error(ErrorCode.ApiNotExistsError, "api mapping dosen't contain the " + name, null);
            yield break;
        }
        var timeout = Math.Max(ConfigurationController.Instance?.APIServerTimeout ?? 0, entry.timeout);
        var url = host + entry.uri;
        if (!entry.ignoreAuth)
        {
            switch (Account.loginStatus)
            {
                case LoginStatus.LOGIN:
                    break;
                case LoginStatus.LOGIN_LOCKING:
                case LoginStatus.TOKEN_EXPIRED:
                    var limit = Application.TargetFrameRate * timeout;
                    var counter = 0;
                    yield return Wait.Until(() => limit < counter++ || Account.loginStatus == LoginStatus.LOGIN);
                    if (counter >= limit)
                    {
                        call.Error(ErrorCode.HttpTimeoutError, "timeout wating for login lock", null);
                        yield break;
                    }
                    break;
                default:
                    call.Error(ErrorCode.TokenExpireError, "not login", null);
                    yield break;
            }
        }

        var headers = new List<KeyValuePair<string, string>>(10)
        {
            new("x-type", "protobuf"),
            new("content-type", "application/octet-stream"),
            new("x-method", entry.method),
            new("x-accept-gzip", "1"),
            new("x-platform", DeviceHelper.GetPlatform().ToString()),
            new("x-client-version-name", DeviceHelper.GetAppVersion()),
            new("x-client-version-code", ZorvikNativeBridge.AndroidVersionCode.ToString(CultureInfo.InvariantCulture)),
            new("User-Agent", DeviceHelper.GetUserAgent()),
        };
        var token = Account.token;
        if (!string.IsNullOrEmpty(token)) headers.Add(new("x-token", token));
        var body = EncodeBody(request, entry.gzip, secret, out var zipped);
        if (zipped) headers.Add(new("x-gzip", "1"));

        // The engine follows no redirect: a 3xx ends here as a status, so the token and the bodies go nowhere else.
        using var http = HttpRequest.Post(url, headers, body, TimeSpan.FromSeconds(timeout), MaxReplyBytes);
        while (true)
        {
            yield return Wait.Until(() => http.IsDone);
            switch (http.State)
            {
                case HttpRequestState.Finished:
                    var status = http.ResponseCode;
                    if (status is (< 200 or > 299) and not 304)
                    {
                        call.Error(ErrorCode.HttpError, status.ToString(CultureInfo.InvariantCulture), null);
                        yield break;
                    }
                    // Deciphering, inflating and parsing run on a worker; the result is handled back here on the main thread.
                    var raw = http.ResponseBody;
                    var replyZipped = http.ResponseHeaders is { } replyHeaders && replyHeaders.ContainsKey("x-gzip");
                    MessageRegistry.TryGetReplyParser(name, out var parser);
                    var key = secret;
                    var decode = parser == null
                        ? Task.FromException<IMessage>(new InvalidOperationException("no reply type for " + name))
                        : Task.Run(() => DecodeReply(raw, replyZipped, key, parser));
                    yield return Wait.Until(() => decode.IsCompleted);
                    HandleReply(name, http, decode, call);
                    yield break;
                case HttpRequestState.Error:
                    call.Error(ErrorCode.UnknownError, http.Exception?.Message ?? "http request error withou exception", null);
                    yield break;
                case HttpRequestState.Aborted:
                    call.Error(ErrorCode.HttpError, "http request aborted", null);
                    yield break;
                case HttpRequestState.ConnectionTimedOut:
                case HttpRequestState.TimedOut:
                    call.Error(ErrorCode.HttpTimeoutError, "http request timeout", null);
                    yield break;
                default:
                    Report(new InvalidOperationException("http state = " + http.State));
                    break;
            }
        }
    }

    private void HandleReply(string name, HttpRequest http, Task<IMessage> decoded, Call call)
    {
        try
        {
            var headers = http.ResponseHeaders;
            var reply = decoded.GetAwaiter().GetResult();
            var code = headers != null && headers.TryGetValue("x-errno", out var errno) && errno.Length > 0
                && int.TryParse(errno[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 1;
            var text = headers != null && headers.TryGetValue("x-errmsg", out var errmsg) && errmsg.Length > 0 ? errmsg[0] : "Unknow";
            if (code < 1)
            {
                call.Reply(reply);
                return;
            }
            if (code == (int)ErrorCode.RefreshTokenExpireError) Account.OnRefreshTokenExpire();
            else if (code == (int)ErrorCode.TokenExpireError) Account.OnTokenExpire();
            call.Error((ErrorCode)code, text, reply);
        }
        catch (Exception e)
        {
            var inner = e.GetBaseException();
            call.Error(ErrorCode.UnknownError, inner.ToString(), null);
            if (name != nameof(CSendEvents)) Report(inner);
        }
    }

    /// <summary>A request's body as it goes out: its encoding, gzipped above 1024 bytes where the route allows, then enciphered.</summary>
    internal static byte[] EncodeBody(IMessage request, bool gzipAllowed, byte[] key, out bool zipped)
    {
        var size = request.CalculateSize();
        zipped = gzipAllowed && size > GzipAbove;
        byte[] body;
        if (zipped)
        {
            // The plain encoding only feeds the compressor: it goes into a pooled buffer, not a new array each call.
            var plain = ArrayPool<byte>.Shared.Rent(size);
            try
            {
                request.WriteTo(plain.AsSpan(0, size));
                body = Gzip(plain.AsSpan(0, size));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(plain);
            }
        }
        else
        {
            body = request.ToByteArray();
        }
        RC4.Apply(key, body);
        return body;
    }

    /// <summary>A reply read back: deciphered and, when marked, gunzipped, unless empty; then parsed (empty bytes give an empty reply).</summary>
    internal static IMessage DecodeReply(byte[]? raw, bool zipped, byte[] key, MessageParser parser)
    {
        var bytes = raw is { Length: > 0 } ? RC4.Decrypt(key, raw) : [];
        if (bytes.Length > 0 && zipped) bytes = gunzip(bytes);
        return parser.ParseFrom(bytes);
    }

    private static string RedactUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.UserInfo.Length == 0) return url;
        return new UriBuilder(uri) { UserName = string.Empty, Password = string.Empty }.Uri.ToString().TrimEnd('/');
    }

    /// <summary>One call's delivery actions; whichever runs first queues the call's only result.</summary>
    private sealed class Call(Action<IMessage> onReply, Action<ErrorCode, string, IMessage?> onError, APIManager owner)
    {
        private bool _done;

        public void Reply(IMessage reply)
        {
            if (_done) return;
            _done = true;
            owner.respCallbakQueue.Enqueue((onReply, reply));
        }

        public void Error(ErrorCode code, string text, IMessage? reply)
        {
            if (_done) return;
            _done = true;
            owner.errorCallbackQueue.Enqueue((onError, code, text, reply));
        }

        /// <summary>Hands a reply to the caller at once, outside the queue (the socket channel's success path).</summary>
        public void ReplyNow(IMessage reply)
        {
            if (_done) return;
            _done = true;
            onReply(reply);
        }
    }
}
