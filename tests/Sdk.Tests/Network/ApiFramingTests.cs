/*
 * Pins the wire format of the API client by sending requests through ApiHarness and examining what
 * the loopback game server recorded. The server undoes the cipher and compression, so a test can
 * compare the body with the request's own encoding. Tests that need a login do it first and then
 * clear the server's records, which leaves just the request under test. They wait for an outcome
 * of either kind where the request alone matters, because an error reply still proves that it was
 * sent.
 */
using Google.Protobuf;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>What goes on the wire: path, verb, headers, compression and cipher, read back by the game server.</summary>
public sealed class ApiFramingTests
{
    /// <summary>An analytics batch whose encoding is exactly <paramref name="size"/> bytes.</summary>
    internal static CSendEvents EventsOfSize(int size)
    {
        // The size is found by trial: the payload starts 40 bytes short of the target, leaving
        // room for the other fields, and grows a byte at a time. For 1024 the search starts at
        // 984.
        var events = new CSendEvents { SentAt = 1 };
        var biEvent = new BiEvent { PayloadType = "BiEventCommon" };
        events.BiEvents.Add(biEvent);
        for (var payload = Math.Max(0, size - 40); ; payload++)
        {
            // The cast keeps the low eight bits, so the pattern repeats after 256 bytes; that
            // repetition lets gzip shrink the batch, which the zipped case relies on.
            biEvent.Payload = ByteString.CopyFrom(Enumerable.Range(0, payload).Select(i => (byte)(i * 7)).ToArray());
            var length = events.CalculateSize();
            if (length == size) return events;
            // Protobuf length prefixes take a second byte from 128 on, so one more payload byte
            // can add more than one to the total and step over the target. Throwing avoids an
            // endless search.
            if (length > size) throw new InvalidOperationException("No payload gives " + size);
        }
    }

    private static CLogin LoginOfSize(int size)
    {
        // The same search with a device id: for 2000 it starts at 1990 characters, one byte
        // apiece, and grows until the field's tag and length bring the total to 2000.
        for (var n = Math.Max(0, size - 10); ; n++)
        {
            var login = new CLogin { DeviceId = new string('d', n) };
            if (login.CalculateSize() == size) return login;
            if (login.CalculateSize() > size) throw new InvalidOperationException("No device id gives " + size);
        }
    }

    [Theory]
    [InlineData("/bi", 1024, false)]
    [InlineData("/bi", 1025, true)]
    [InlineData("/api/account/login", 2000, false)]
    public async Task BodyIsZippedOnlyAboveTheLimitAndOnlyWhereTheRouteAllows(string path, int size, bool zipped)
    {
        await using var h = await ApiHarness.StartAsync();
        var outcomes = new List<Outcome>();
        IMessage request;
        if (path == "/bi")
        {
            var events = EventsOfSize(size);
            request = events;
            h.Send<CSendEvents, SSendEvents>(events, outcomes);
        }
        else
        {
            // 2000 bytes is well over the 1024 limit that the /bi rows mark out, so staying
            // unzipped here comes down to the route.
            var login = LoginOfSize(size);
            request = login;
            h.Send<CLogin, SLogin>(login, outcomes);
        }
        h.PumpUntil(() => outcomes.Count > 0);

        var seen = Assert.Single(h.Server.Requests);
        Assert.Equal(path, seen.Path);
        Assert.Equal("POST", seen.Verb);
        Assert.Equal(zipped, seen.Gzip);
        Assert.Equal(zipped ? "1" : null, seen.Header("x-gzip"));
        // Body is compared after the server has unzipped it, while Length counts the compressed
        // bytes; that is why the next check expects less than the full size when zipped.
        Assert.Equal(request.ToByteArray(), seen.Body);
        if (zipped) Assert.True(seen.Length < size);
        else Assert.Equal(size, seen.Length);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    [InlineData("PUT")]
    public async Task SharedPathCarriesTheRowsVerbInXMethod(string verb)
    {
        await using var h = await ApiHarness.StartAsync();
        h.Login();
        h.Server.ClearRecords();
        var outcomes = new List<Outcome>();
        var profile = new Profile { Json = "{}", Version = 1 };
        // Three request types share one path, so the path cannot tell the server which operation
        // is meant.
        switch (verb)
        {
            case "GET": h.Send<CGetProfile, SGetProfile>(new CGetProfile(), outcomes); break;
            case "POST": h.Send<CCreateProfile, SCreateProfile>(new CCreateProfile { Profile = profile }, outcomes); break;
            default: h.Send<CUpdateProfile, SUpdateProfile>(new CUpdateProfile { Profile = profile }, outcomes); break;
        }
        h.PumpUntil(() => outcomes.Count > 0);

        var seen = Assert.Single(h.Server.Requests);
        // Verb is the HTTP verb and stays POST for the three rows; Method is what x-method
        // carried, for example PUT for an update.
        Assert.Equal(("/api/profile", "POST", verb), (seen.Path, seen.Verb, seen.Method));
    }

    [Fact]
    public async Task HeadersGoInOrderWithTheTokenOnlyWhenThereIsOne()
    {
        await using var h = await ApiHarness.StartAsync();
        var outcomes = new List<Outcome>();
        h.Send<CGetConfig, SGetConfig>(new CGetConfig { Route = "a" }, outcomes);
        h.PumpUntil(() => outcomes.Count == 1);
        // The login status stays LOGOUT: the token's presence alone decides whether x-token is
        // sent, and this route needs no login.
        h.Account.token = "tok-1";
        h.Send<CGetConfig, SGetConfig>(new CGetConfig { Route = "a" }, outcomes);
        h.PumpUntil(() => outcomes.Count == 2);

        var (without, with) = (h.Server.Requests[0], h.Server.Requests[1]);
        string[] order = ["x-type", "x-method", "x-accept-gzip", "x-platform", "x-client-version-name", "x-client-version-code"];
        Assert.Equal(order, without.Headers.Select(x => x.Key).Where(k => k.StartsWith("x-", StringComparison.Ordinal)).ToArray());
        // The token header joins at the end, leaving the order of the other x- headers unchanged.
        Assert.Equal([.. order, "x-token"], with.Headers.Select(x => x.Key).Where(k => k.StartsWith("x-", StringComparison.Ordinal)).ToArray());
        Assert.Equal("tok-1", with.Header("x-token"));
        Assert.Equal(("protobuf", "GET", "1", "Google"), (with.Header("x-type"), with.Header("x-method"), with.Header("x-accept-gzip"), with.Header("x-platform")));
        Assert.Equal("application/octet-stream", with.Header("content-type"));
        // A value .NET's header validation would refuse goes out as it is.
        Assert.Matches("^[^/]+/Google/[^/]+$", with.Header("User-Agent"));
    }

    [Fact]
    public async Task OnlyTheListedHeadersGoOutWithOneUserAgent()
    {
        await using var h = await ApiHarness.StartAsync();
        // A process-wide default that a request could pick up beside or instead of the client's
        // own agent. It is static, so the finally block clears it for later tests even when the
        // send fails.
        Moxaro.Engine.Net.HttpDefaults.UserAgent = "Default/Google/0";
        try
        {
            h.Account.token = "tok-1";
            var outcomes = new List<Outcome>();
            h.Send<CGetConfig, SGetConfig>(new CGetConfig { Route = "a" }, outcomes);
            h.PumpUntil(() => outcomes.Count == 1);
        }
        finally
        {
            Moxaro.Engine.Net.HttpDefaults.UserAgent = null;
        }

        var seen = Assert.Single(h.Server.Requests);
        // Host and Content-Length belong to HTTP itself; everything else is the client's own list.
        var names = seen.Headers.Select(x => x.Key.ToLowerInvariant()).Where(k => k is not ("host" or "content-length"));
        string[] listed = ["x-type", "content-type", "x-method", "x-accept-gzip", "x-platform", "x-client-version-name", "x-client-version-code", "user-agent", "x-token"];
        // Both sides are sorted, so order is not judged here, but an extra, missing or repeated
        // header makes the lists differ.
        Assert.Equal(listed.Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
        Assert.Single(seen.Headers, x => x.Key.Equals("User-Agent", StringComparison.OrdinalIgnoreCase));
        Assert.Matches("^[^/]+/Google/[^/]+$", seen.Header("User-Agent"));
        Assert.NotEqual("Default/Google/0", seen.Header("User-Agent"));
    }

    [Fact]
    public async Task HeartBeatIsPostedWithoutABody()
    {
        await using var h = await ApiHarness.StartAsync();
        h.Login();
        h.Server.ClearRecords();

        h.Api.HeartBeat();
        // HeartBeat takes no callback, so the server's record is the one sign that it went out.
        h.PumpUntil(() => h.Server.Requests.Count > 0);

        var seen = Assert.Single(h.Server.Requests);
        // The row's verb is GET, carried in x-method as on the shared path, and the length of 0
        // shows that no empty message or padding is sent.
        Assert.Equal(("/api/heart_beat", "GET", 0), (seen.Path, seen.Method, seen.Length));
    }

    [Fact]
    public async Task ZippedReplyIsReadBack()
    {
        await using var h = await ApiHarness.StartAsync();
        // 400 numbers of four digits, "0000" to "0399", make 1600 characters of repetitive text,
        // which compresses well.
        var json = string.Concat(Enumerable.Range(0, 400).Select(i => i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture)));
        h.Server.ClientConfig["big"] = json;
        var outcomes = new List<Outcome>();

        h.Send<CGetConfig, SGetConfig>(new CGetConfig { Route = "big" }, outcomes);
        h.PumpUntil(() => outcomes.Count > 0);

        // An error outcome has no SGetConfig reply and fails the type check, so reaching the text
        // comparison means the reply was decoded.
        Assert.Equal(json, Assert.IsType<SGetConfig>(Assert.Single(outcomes).Reply).Config.Json);
    }

    /// <summary>
    /// The harness's usual secret has 16 characters; these have 18, 32, and 18 with blanks and a
    /// non-ASCII letter, so key handling cannot depend on one length or on plain ASCII.
    /// </summary>
    [Theory]
    [InlineData("Tr0ub4dor&3-server")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("s\u00e9cret with blanks")]
    public async Task A_secret_of_any_text_keys_the_bodies_and_the_login(string secret)
    {
        await using var h = await ApiHarness.StartAsync(secret: secret);

        // Login asserts an SLogin reply itself, so client and server must already agree on the key
        // for the bodies and on the checksum by the time it returns.
        var login = h.Login();

        Assert.NotEmpty(login.Token);
        // The configured secret must stay as given, not trimmed or rewritten while the key is made
        // from it.
        Assert.Equal(secret, h.Config.API_Server_Secret_Beta);
        Assert.DoesNotContain(h.Lines, l => l.Contains(secret, StringComparison.Ordinal) || l.Contains("malformed", StringComparison.Ordinal));
    }

    [Fact]
    public void GzipRoundTrips()
    {
        var data = Enumerable.Range(0, 5000).Select(i => (byte)(i % 13)).ToArray();

        var zipped = APIManager.gzip(data);

        // 1f 8b are the two bytes that open a gzip stream, so the output is real gzip and not
        // merely something gunzip can reverse.
        Assert.Equal([0x1f, 0x8b], zipped[..2]);
        Assert.Equal(data, APIManager.gunzip(zipped));
    }
}
