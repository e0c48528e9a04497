/*
 * Carries requests and server pushes over one persistent socket, as the alternative to the HTTP
 * path in the same class. Send routes a call through SocketSend when the root socket is open and
 * the request is not CLogin; OnAck then settles the call. InitWebsocket builds the client from the
 * host and the current token, and Update drives ReconnectStep each frame to retry it. Pushes and
 * errors go through the queues Update drains, while a successful ack reaches the caller directly.
 * The host, secret and off flag come from init, which must have run first.
 */
using System.Collections;
using System.Globalization;
using Google.Protobuf;
using Moxaro.Engine.Loop;
using SDKEvents;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Network.API;

// The socket channel: pushes and requests over a persistent connection once it is opened. Nothing in this
// application opens it, so every call goes over HTTP and the reconnect step stays idle.
public sealed partial class APIManager
{
    private const float ReconnectInterval = 10f;

    /// <summary>
    /// Set by the first InitWebsocket call, even one that returns early, and cleared nowhere; it
    /// arms ReconnectStep.
    /// </summary>
    private bool websocektInitCalled;
    private float websocketAutoReconnectTimer;
    private ISocketManager? socketManager;
    /// <summary>
    /// Keyed by the message type's short name, case-sensitive, which must equal the first argument
    /// of a push packet.
    /// </summary>
    private readonly Dictionary<string, Action<IMessage>> pushCallbacks = new(StringComparer.Ordinal);

    /// <summary>Makes the socket channel client for a URL; none ships, so the channel cannot open until one is set.</summary>
    public static Func<string, SocketOptions, ISocketManager>? SocketTransport { get; set; }

    /// <summary>True when the socket channel's root socket is open.</summary>
    public bool WebsocketConnted => socketManager?.Socket?.IsOpen == true;

    /// <summary>Opens the socket channel when logged in and the configuration allows it.</summary>
    public void InitWebsocket()
    {
        // Set ahead of the guard, so a call made before login still gets retried by ReconnectStep.
        websocektInitCalled = true;
        if (!Inited || m_off || !Account.HasLogin || ConfigurationController.Instance?.SocketIOEnabled != true || WebsocketConnted)
            return;
        var query = new List<KeyValuePair<string, string>>
        {
            new("x-token", Account.token ?? string.Empty),
            new("x-type", "protobuf"),
            new("x-encrypted", "true"),
            new("x-accept-gzip", "1"),
            new("x-platform", DeviceHelper.GetPlatform().ToString()),
            new("x-client-version-name", DeviceHelper.GetAppVersion()),
            new("x-client-version-code", ZorvikNativeBridge.AndroidVersionCode.ToString(CultureInfo.InvariantCulture)),
            new("User-Agent", DeviceHelper.GetUserAgent()),
        };
        // Reconnecting goes through InitWebsocket instead, which rebuilds the query with the token
        // held at that moment.
        var options = new SocketOptions(Reconnection: false, AutoConnect: false, Transport: "websocket", query);
        // Clearing the field as well makes OnPushPacket reject late packets from the old socket,
        // even if no new client follows.
        socketManager?.Close();
        socketManager = null;
        var url = host + "/socket.io/";
        if (SocketTransport is not { } transport)
        {
            DebugUtil.LogWarning("SocketIO has no transport; {0} is not opened", url);
            return;
        }
        // The server reads the token from the handshake's query; the logged form never shows it.
        DebugUtil.Log("SocketIO open {0}?{1}", url, string.Join("&", query.Select(q => q.Key + "=" + (q.Key == "x-token" ? "***" : q.Value))));
        var manager = transport(url, options);
        socketManager = manager;
        var socket = manager.Socket;
        if (socket != null)
        {
            socket.On("connect", _ =>
            {
                DebugUtil.Log("SocketIO Connect");
                EventManager.Instance.Trigger<SocketIOConnected>().Trigger();
                Analytics?.SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType.SocketIoConnected, []);
            });
            socket.On("disconnect", _ =>
            {
                DebugUtil.Log("SocketIO Disconnect");
                EventManager.Instance.Trigger<SocketIODisconnected>().Trigger();
                Analytics?.SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType.SocketIoDisconnected, []);
                // Tries again at once instead of waiting for the timer; the guard in InitWebsocket
                // still stops it when the player is logged out.
                InitWebsocket();
            });
            socket.On("error", _ =>
            {
                DebugUtil.LogError("SocketIO Error");
                EventManager.Instance.Trigger<SocketIOError>().Trigger();
                Analytics?.SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType.SocketIoError, []);
            });
            socket.On("/debug", packet => DebugUtil.Log("websocket debug: {0}", packet.Payload));
            socket.On("/error", packet => DebugUtil.LogError("websocket error: {0}", packet.Payload));
            socket.On("/push", OnPushPacket);
        }
        manager.Open();
    }

    /// <summary>Disconnects the socket channel when it is connected; does nothing otherwise.</summary>
    public void CloseWebsocket()
    {
        if (WebsocketConnted) socketManager!.Socket!.Disconnect();
    }

    /// <summary>Registers the handler of pushed messages of type <typeparamref name="T"/>, replacing an earlier one.</summary>
    public void OnPush<T>(Action<T> handler) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(handler);
        var key = typeof(T).Name;
        if (pushCallbacks.ContainsKey(key)) DebugUtil.Log("push callback duplicated, replacing...");
        // The cast holds because OnPushPacket looks up both the handler and the parser by this
        // same name.
        pushCallbacks[key] = message => handler((T)message);
    }

    private void ReconnectStep(float delta)
    {
        if (!websocektInitCalled || WebsocketConnted) return;
        // Time adds up only while the socket is down and is not reset on connecting: 7 seconds
        // gathered before a connection leave about 3 until the first timed retry of the next
        // outage.
        websocketAutoReconnectTimer += delta;
        if (websocketAutoReconnectTimer > ReconnectInterval)
        {
            websocketAutoReconnectTimer = 0;
            // An attempt still not open by now is closed and replaced by a new one.
            InitWebsocket();
        }
    }

    private void OnPushPacket(SocketPacket packet)
    {
        if (packet.Args.Count == 0 || !ReferenceEquals(packet.Socket, socketManager?.Socket)) return;
        var name = Convert.ToString(packet.Args[0], CultureInfo.InvariantCulture) ?? string.Empty;
        if (!pushCallbacks.TryGetValue(name, out var handler))
        {
            DebugUtil.LogError("websocket push {0} no callbacks", name);
            return;
        }
        try
        {
            var body = packet.Attachments.Count > 0 ? packet.Attachments[0] : [];
            // A push without an attachment skips deciphering and parses from zero bytes, giving a
            // message with default fields.
            if (body.Length > 0) body = RC4.Decrypt(secret, body);
            if (!MessageRegistry.TryGetParser(name, out var parser)) throw new InvalidOperationException("no message type " + name);
            // The handler is fixed here, so a later OnPush for the same type does not affect
            // messages already queued.
            pushCallbackQueue.Enqueue((handler, parser.ParseFrom(body)));
        }
        catch (Exception e)
        {
            DebugUtil.LogError("websocket push {0} unreadable: {1}", name, e.Message);
            Report(e);
        }
    }

    private IEnumerator SocketSend(IMessage request, string name, Call call)
    {
        if (!APIConfig.APIEntries.TryGetValue(name, out var entry))
        {
            call.Error(ErrorCode.ApiNotExistsError, "api mapping dosen't contain the " + name, null);
            yield break;
        }
        // The longer of the two wins: a configured 15 raises a 10-second route to 15 but leaves a
        // 60-second route at 60.
        var timeout = Math.Max(ConfigurationController.Instance?.APIServerTimeout ?? 0, entry.timeout);
        var body = EncodeBody(request, entry.gzip, secret, out var zipped);
        socketManager!.Socket!.Emit(name, packet => OnAck(name, packet, call), body, zipped);
        yield return Wait.Seconds(timeout);
        // Reached even after an ack, since the wait is not cut short; the call then ignores this
        // error because it is already settled. An ack arriving after the time-out is ignored the
        // same way.
        call.Error(ErrorCode.HttpTimeoutError, "websocket timeout", null);
    }

    /// <summary>
    /// Reads the code from argument 0, the text from 1 and the optional gzip flag from 3; a missing
    /// or non-numeric code ends in the catch as UnknownError.
    /// </summary>
    private void OnAck(string name, SocketPacket packet, Call call)
    {
        try
        {
            var code = int.Parse(Convert.ToString(packet.Args[0], CultureInfo.InvariantCulture)!, NumberStyles.Integer, CultureInfo.InvariantCulture);
            var text = Convert.ToString(packet.Args[1], CultureInfo.InvariantCulture) ?? string.Empty;
            var zipped = packet.Args.Count >= 4 && Convert.ToBoolean(packet.Args[3], CultureInfo.InvariantCulture);
            if (!MessageRegistry.TryGetReplyParser(name, out var parser)) throw new InvalidOperationException("no reply type for " + name);
            // Decoded before the code is examined, so an unreadable body gives UnknownError
            // whatever code the server sent.
            var reply = DecodeReply(packet.Attachments.Count > 0 ? packet.Attachments[0] : null, zipped, secret, parser);
            if (code == 0)
            {
                // Runs the caller's callback inside this try: if it throws, the catch logs and
                // reports it, but its call.Error does nothing as the call is already settled.
                call.ReplyNow(reply);
                return;
            }
            // The account is told first, so its handling has run by the time Update delivers the
            // queued error to the caller.
            if (code == (int)ErrorCode.TokenExpireError) Account.OnTokenExpire();
            else if (code == (int)ErrorCode.RefreshTokenExpireError) Account.OnRefreshTokenExpire();
            else if (code == (int)ErrorCode.FacebookAuthExpireError) Account.OnFacebookAuthExpire();
            call.Error((ErrorCode)code, text, reply);
        }
        catch (Exception e)
        {
            call.Error(ErrorCode.UnknownError, e.ToString(), null);
            DebugUtil.LogError("APIManager Exception {0} ", e);
            Report(e);
        }
    }
}
