/*
 * Drives the client's socket channel through FakeSocket and checks calls, pushes,
 * acknowledgements, timeouts and reopening. OpenAsync is the common start: it enables the channel,
 * installs a transport factory that records each socket, logs the account in, then opens and
 * connects. A reopened channel appears as a further entry in the socket list. Pushes and failed
 * acknowledgements wait for the next frames, while a good acknowledgement reaches its caller at
 * once.
 */
using System.Text;
using Google.Protobuf;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>The socket channel: closed in this application, and its behaviour once a transport opens it.</summary>
public sealed class SocketChannelTests
{
    /// <summary>
    /// Uses the harness's secret, so the client can read such bodies and the tests can compare them
    /// with what it emits.
    /// </summary>
    private static byte[] Enciphered(IMessage message) => RC4.Encrypt(Encoding.UTF8.GetBytes(ApiHarness.Secret), message.ToByteArray());

    private static async Task<(ApiHarness H, List<FakeSocket> Sockets)> OpenAsync()
    {
        var h = await ApiHarness.StartAsync(c => c.Socket_IO_Enabled = true);
        var sockets = new List<FakeSocket>();
        // The factory is static and has to be in place before InitWebsocket asks it for a socket.
        APIManager.SocketTransport = (url, options) =>
        {
            var socket = new FakeSocket(url, options);
            sockets.Add(socket);
            return socket;
        };
        h.Account.loginStatus = LoginStatus.LOGIN;
        // Set before the opening, because the token travels in the handshake's query.
        h.Account.token = "tok-in-handshake";
        h.Api.InitWebsocket();
        sockets[^1].Connect();
        return (h, sockets);
    }

    [Fact]
    public async Task ClosedChannelLeavesEverythingOnHttp()
    {
        await using var h = await ApiHarness.StartAsync();
        var made = 0;
        APIManager.SocketTransport = (url, options) =>
        {
            made++;
            return new FakeSocket(url, options);
        };
        h.Account.loginStatus = LoginStatus.LOGIN;
        var outcomes = new List<Outcome>();

        // The switch is off, so the opening does nothing.
        h.Api.InitWebsocket();
        h.Api.CloseWebsocket();
        h.Send<CGetConfig, SGetConfig>(new CGetConfig(), outcomes);
        h.PumpUntil(() => outcomes.Count > 0);
        // 11 seconds at 60 frames a second, longer than the ten-second reopening interval, so a
        // channel that tried to open would have been counted.
        ApiHarness.Frames(11 * 60);

        Assert.Equal(0, made);
        Assert.False(h.Api.WebsocketConnted);
        Assert.True(outcomes[0].Success);
        // The one request is the configuration call.
        Assert.Single(h.Server.Requests);
    }

    [Fact]
    public async Task HandshakeCarriesTheTokenThatNoLogLineShows()
    {
        var (h, sockets) = await OpenAsync();
        await using var _ = h;

        var socket = Assert.Single(sockets);
        Assert.Equal(h.Server.BaseUrl + "/socket.io/", socket.Url);
        // The client reopens the channel itself, so the transport's own reconnecting and automatic
        // connecting are both off.
        Assert.Equal((false, false, "websocket"), (socket.Options.Reconnection, socket.Options.AutoConnect, socket.Options.Transport));
        Assert.Equal("tok-in-handshake", socket.Options.Query.Single(q => q.Key == "x-token").Value);
        Assert.Equal("true", socket.Options.Query.Single(q => q.Key == "x-encrypted").Value);
        Assert.Equal(1, socket.Opens);
        Assert.True(h.Api.WebsocketConnted);
        // The query is logged, but with the token masked.
        Assert.Contains(h.Lines, l => l.Contains("x-token=***", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Lines, l => l.Contains("tok-in-handshake", StringComparison.Ordinal));
        Assert.Equal([BiEventCommon.Types.CommonGameEventType.SocketIoConnected], h.Analytics.Events);
    }

    [Fact]
    public async Task SecondPushHandlerReplacesTheFirst()
    {
        var (h, sockets) = await OpenAsync();
        await using var _ = h;
        var first = new List<ulong>();
        var second = new List<ulong>();

        h.Api.OnPush<SHeartBeat>(m => first.Add(m.Timestamp));
        h.Api.OnPush<SHeartBeat>(m => second.Add(m.Timestamp));
        sockets[0].Push("SHeartBeat", Enciphered(new SHeartBeat { Timestamp = 77 }));
        // The push is only queued at this point; its handler runs in a later frame.
        Assert.Empty(second);
        ApiHarness.Frames(2);

        Assert.Empty(first);
        Assert.Equal([77UL], second);
        Assert.Contains("push callback duplicated, replacing...", h.Lines);
    }

    [Fact]
    public async Task PushWithoutHandlerOrFromAnotherSocketIsDropped()
    {
        var (h, sockets) = await OpenAsync();
        await using var _ = h;
        var seen = new List<IMessage>();
        h.Api.OnPush<SHeartBeat>(seen.Add);

        // Nobody listens for this type, so it is dropped with a log line. The next push has a
        // handler but names another socket as its sender, and is dropped for that reason.
        sockets[0].Push("SGetConfig", Enciphered(new SGetConfig()));
        sockets[0].Push("SHeartBeat", Enciphered(new SHeartBeat()), from: new FakeSocket("other", sockets[0].Options));
        ApiHarness.Frames(3);

        Assert.Empty(seen);
        Assert.Contains("websocket push SGetConfig no callbacks", h.Lines);
    }

    [Fact]
    public async Task ConnectedChannelCarriesCallsButNotTheLogin()
    {
        var (h, sockets) = await OpenAsync();
        await using var _ = h;
        var outcomes = new List<Outcome>();

        h.Send<CGetConfig, SGetConfig>(new CGetConfig { Route = "r" }, outcomes);
        // Goes by HTTP even while the channel is connected; the correct checksum makes it a login
        // the server accepts.
        h.Send<CLogin, SLogin>(new CLogin { DeviceId = "d", Checksum = h.Server.Checksum("d") }, outcomes);
        h.WaitForRequests(1);

        var (name, args, ack) = Assert.Single(sockets[0].Emitted);
        Assert.Equal("CGetConfig", name);
        // RC4 gives the same bytes for the same key and data, so the emitted body can be compared
        // directly.
        Assert.Equal(Enciphered(new CGetConfig { Route = "r" }), args[0]);
        Assert.Equal(false, args[1]);
        Assert.Equal("/api/account/login", Assert.Single(h.Server.Requests).Path);

        // A good acknowledgement goes to the caller at once, outside the queues.
        ack(new SocketPacket(sockets[0], ["0", "", null, false], [Enciphered(new SGetConfig { Config = new ClientConfig { Json = "j" } })], ""));
        // No frame has run since the acknowledgement, so the reply must have been delivered inside
        // that call.
        Assert.Equal("j", Assert.IsType<SGetConfig>(Assert.Single(outcomes).Reply).Config.Json);
    }

    /// <summary>
    /// The acknowledgement carries its code as text. Numbers map to the error of that value and the
    /// matching account handler; "x" does not parse and becomes the generic error with no handler
    /// called.
    /// </summary>
    [Theory]
    [InlineData("16", ErrorCode.TokenExpireError, "OnTokenExpire")]
    [InlineData("17", ErrorCode.RefreshTokenExpireError, "OnRefreshTokenExpire")]
    [InlineData("32", ErrorCode.FacebookAuthExpireError, "OnFacebookAuthExpire")]
    [InlineData("x", ErrorCode.UnknownError, null)]
    public async Task FailedAcknowledgementIsQueuedAsAnError(string code, ErrorCode expected, string? handler)
    {
        var (h, sockets) = await OpenAsync();
        await using var _ = h;
        var outcomes = new List<Outcome>();
        h.Send<CGetConfig, SGetConfig>(new CGetConfig(), outcomes);

        sockets[0].Emitted[0].Ack(new SocketPacket(sockets[0], [code, "bad"], [], ""));
        // Still empty, since a failure waits in the queue for the next frame, unlike a good reply.
        Assert.Empty(outcomes);
        ApiHarness.Frames(1);

        Assert.Equal(expected, Assert.Single(outcomes).Code);
        Assert.Equal(handler is null ? [] : [handler], h.Account.Calls);
    }

    [Fact]
    public async Task UnansweredEmitTimesOut()
    {
        var (h, _) = await OpenAsync();
        await using var __ = h;
        var outcomes = new List<Outcome>();

        h.Send<CGetConfig, SGetConfig>(new CGetConfig(), outcomes);
        // The limit is 15 seconds, or 900 frames at 60 a second: 895 frames leave the call open,
        // and ten more carry it past.
        ApiHarness.Frames(15 * 60 - 5);
        Assert.Empty(outcomes);
        ApiHarness.Frames(10);

        Assert.Equal((ErrorCode.HttpTimeoutError, "websocket timeout"), (outcomes[0].Code!.Value, outcomes[0].Text!));
    }

    [Fact]
    public async Task ClosingReopensAtOnceAndThenEveryTenSeconds()
    {
        var (h, sockets) = await OpenAsync();
        await using var _ = h;

        h.Api.CloseWebsocket();
        // Closing creates the second socket immediately, without a frame.
        Assert.Equal(2, sockets.Count);
        // The second socket is never connected, so once ten seconds of frames have passed the
        // client tries again with a third.
        ApiHarness.Frames(10 * 60 + 2);

        Assert.Equal(3, sockets.Count);
        Assert.Contains(BiEventCommon.Types.CommonGameEventType.SocketIoDisconnected, h.Analytics.Events);
    }
}
