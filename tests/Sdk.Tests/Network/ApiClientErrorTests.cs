/*
 * Pins the errors the API client produces without a server's answer, the order of its checks, and
 * how requests wait while a login is pending. A test starts ApiHarness, sets the account state or
 * network, sends through the harness and steps frames by hand, since queued results and the login
 * wait advance with the frame loop. Outcomes collect in a list with their frame number, and the
 * server's request list shows whether anything went out. Configuration changes go into
 * StartAsync's callback because the client reads its settings when it is created.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>Errors the client makes itself, and the wait for a login.</summary>
public sealed class ApiClientErrorTests
{
    [Fact]
    public async Task MismatchedTypesFailBeforeSendReturnsAndSendNothing()
    {
        await using var h = await ApiHarness.StartAsync();
        h.Account.loginStatus = LoginStatus.LOGIN;
        var outcomes = new List<Outcome>();

        // The account is logged in so that the mismatch is the one thing wrong; the outcome must
        // be in the list when Send returns, with no frame run.
        h.Send<CGetProfile, SGetConfig>(new CGetProfile(), outcomes);

        var outcome = Assert.Single(outcomes);
        Assert.Equal((ErrorCode.ParameterError, "request and response type not match"), (outcome.Code, outcome.Text));
        Assert.Null(outcome.Reply);
        Assert.Contains("request type CGetProfile response type SGetConfig not match", h.Lines);
        // Further frames would bring out a second, queued report of the same error if there were
        // one.
        ApiHarness.Frames(5);
        Assert.Single(outcomes);
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public async Task UntypedSendWarnsAndSkipsThePairing()
    {
        await using var h = await ApiHarness.StartAsync();
        var outcomes = new List<Outcome>();

        // This overload has no response type to compare, so it logs a deprecation warning instead
        // of a pairing error and still decodes the reply to SGetConfig. The frame is recorded as 0
        // because the test does not look at it.
        h.Api.Send(new CGetConfig(), reply => outcomes.Add(new Outcome(null, null, reply, 0)), (c, t, r) => outcomes.Add(new Outcome(c, t, r, 0)));
        h.PumpUntil(() => outcomes.Count > 0);

        Assert.IsType<SGetConfig>(Assert.Single(outcomes).Reply);
        Assert.Contains(h.Lines, l => l.StartsWith("ZorvikU3DSDK.Network.API.APIManager.Send is deprecated", StringComparison.Ordinal));
    }

    [Fact]
    public async Task RequestWithoutARouteFailsWith4Later()
    {
        await using var h = await ApiHarness.StartAsync();
        var outcomes = new List<Outcome>();

        h.Send<CListProfiles, SListProfiles>(new CListProfiles(), outcomes);
        // Unlike a type mismatch, a missing route is queued: nothing is delivered inside Send, and
        // the error comes out with the next frame.
        Assert.Empty(outcomes);
        ApiHarness.Frames(1);

        var outcome = Assert.Single(outcomes);
        Assert.Equal((ErrorCode.ApiNotExistsError, "api mapping dosen't contain the CListProfiles"), (outcome.Code, outcome.Text));
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public async Task NoNetworkFailsWith5BeforeTheRouteLookup()
    {
        // Set before the harness starts, so the client sees no network from its creation; the
        // harness clears the override when disposed.
        Reachability.Override = NetworkReachability.NotReachable;
        await using var h = await ApiHarness.StartAsync();
        var outcomes = new List<Outcome>();

        // This request has no route, as the test above shows, so getting NetworkError for it and
        // not ApiNotExistsError proves that the network is checked first.
        h.Send<CListProfiles, SListProfiles>(new CListProfiles(), outcomes);
        h.Send<CLogin, SLogin>(new CLogin(), outcomes);
        ApiHarness.Frames(3);

        Assert.Equal([(ErrorCode.NetworkError, "no network"), (ErrorCode.NetworkError, "no network")], outcomes.Select(o => (o.Code!.Value, o.Text!)));
        Assert.False(h.Api.HasNetwork);
        Assert.Equal(NetworkReachability.NotReachable, h.Api.GetNetworkStatus);
        Assert.Empty(h.Server.Requests);
    }

    [Theory]
    [InlineData("secret", "API_Server_Secret_Beta")]
    [InlineData("url", "API_Server_URL_Beta")]
    public async Task MissingSecretOrAddressKeepsTheClientOff(string missing, string setting)
    {
        await using var h = await ApiHarness.StartAsync(c =>
        {
            // Runs before the client is created, so the client meets the blank setting on its
            // first read.
            if (missing == "secret") c.API_Server_Secret_Beta = "";
            else c.API_Server_URL_Beta = "";
        });
        var outcomes = new List<Outcome>();

        h.Send<CLogin, SLogin>(new CLogin { DeviceId = "d" }, outcomes);
        h.Send<CGetConfig, SGetConfig>(new CGetConfig(), outcomes);
        // Past the heartbeat interval: no heartbeat goes out either.
        ApiHarness.Frames(31 * 60);

        Assert.Equal(2, outcomes.Count);
        Assert.All(outcomes, o => Assert.Equal((ErrorCode.NetworkError, "no network"), (o.Code!.Value, o.Text!)));
        Assert.False(h.Api.HasNetwork);
        Assert.Empty(h.Server.Requests);
        // The settings loader may name an unset secret as well; the client says once that it is off and why.
        Assert.Single(h.Lines, l => l.StartsWith("API client is off", StringComparison.Ordinal));
        // The same single line must also name the blank setting, so that a reader of the log knows
        // which one to fill in.
        Assert.Single(h.Lines, l => l.StartsWith("API client is off", StringComparison.Ordinal) && l.Contains(setting, StringComparison.Ordinal));
        Assert.DoesNotContain(h.Lines, l => l.Contains(ApiHarness.Secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task HostLineHidesUserInformationAndNoLineHoldsTheSecretOrToken()
    {
        var url = "";
        await using var h = await ApiHarness.StartAsync(c =>
        {
            // Keeps the address as it was before the user information goes in; the logged host
            // line must match this plain form.
            url = c.API_Server_URL_Beta;
            c.API_Server_URL_Beta = c.API_Server_URL_Beta.Replace("http://", "http://user:pw@", StringComparison.Ordinal);
        });
        h.Login();
        // A failing reply sends the request down the error path as well, so its log lines and
        // error text are searched for the secret too.
        h.Server.Fail("GET", "/api/profile", new Fault(FaultKind.Errno, 16));
        var outcomes = new List<Outcome>();
        h.Send<CGetProfile, SGetProfile>(new CGetProfile(), outcomes);
        h.PumpUntil(() => outcomes.Count > 0);

        Assert.Contains("api server host = " + url, h.Lines);
        Assert.DoesNotContain(h.Lines, l => l.Contains("pw@", StringComparison.Ordinal));
        // The account's expiry handlers can set the token to null; the "\0" stands in then,
        // because Contains throws on null and an empty string would match any line.
        Assert.DoesNotContain(h.Lines, l => l.Contains(ApiHarness.Secret, StringComparison.Ordinal) || l.Contains(h.Account.token ?? "\0", StringComparison.Ordinal));
        Assert.DoesNotContain(outcomes, o => o.Text!.Contains(ApiHarness.Secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task LoggedOutFailsWith16OnLoginRoutes()
    {
        await using var h = await ApiHarness.StartAsync();
        var outcomes = new List<Outcome>();

        // The harness account starts as LOGOUT. That state fails the request, whereas
        // LOGIN_LOCKING and TOKEN_EXPIRED in the tests below make it wait.
        h.Send<CGetProfile, SGetProfile>(new CGetProfile(), outcomes);
        ApiHarness.Frames(2);

        Assert.Equal((ErrorCode.TokenExpireError, "not login"), (outcomes[0].Code!.Value, outcomes[0].Text!));
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public async Task LoginWaitGoesOutWhenTheLoginArrives()
    {
        await using var h = await ApiHarness.StartAsync();
        // A real login first gives the account a token issued by the server; its request is then
        // cleared so that the personas request can be counted alone.
        var login = h.Login();
        h.Server.ClearRecords();
        h.Account.loginStatus = LoginStatus.LOGIN_LOCKING;
        var outcomes = new List<Outcome>();

        h.Send<CGetPersonas, SGetPersonas>(new CGetPersonas(), outcomes);
        // 300 frames are 5 seconds at the harness's 60 frames a second, short enough that the wait
        // has not timed out when the login arrives.
        ApiHarness.Frames(300);
        Assert.Empty(h.Server.Requests);
        h.Account.loginStatus = LoginStatus.LOGIN;
        h.PumpUntil(() => outcomes.Count > 0);

        Assert.True(outcomes[0].Success);
        Assert.Equal(login.Token, Assert.Single(h.Server.Requests).Header("x-token"));
    }

    [Fact]
    public async Task LoginWaitEndsWith7AfterRateTimesTimeOutFrames()
    {
        // 60 frames a second for the 10 s of the personas row and the configured time-out.
        await using var h = await ApiHarness.StartAsync(c => c.API_Server_Timeout_Beta = 10);
        // TOKEN_EXPIRED holds a request back just as LOGIN_LOCKING does; here no login follows, so
        // the wait runs to its limit.
        h.Account.loginStatus = LoginStatus.TOKEN_EXPIRED;
        var outcomes = new List<Outcome>();

        h.Send<CGetPersonas, SGetPersonas>(new CGetPersonas(), outcomes);
        var start = Time.FrameCount;
        // 60 frames a second times 10 seconds gives a limit of 600 frames, and after exactly that
        // many the error must still be outstanding.
        ApiHarness.Frames(600);
        Assert.Empty(outcomes);
        h.PumpUntil(() => outcomes.Count > 0, maxFrames: 10);

        Assert.Equal((ErrorCode.HttpTimeoutError, "timeout wating for login lock"), (outcomes[0].Code!.Value, outcomes[0].Text!));
        // The wait tests its limit once a frame from the next one on and ends on the 602nd test; the error comes out the frame after.
        Assert.Equal(603, outcomes[0].Frame - start);
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public async Task LoginWaitWithoutAFrameRateEndsAtOnce()
    {
        await using var h = await ApiHarness.StartAsync();
        // Set after StartAsync, which puts the rate at 60. The limit is rate times time-out, so -1
        // makes it negative and the first test of the wait already exceeds it.
        Application.TargetFrameRate = -1;
        h.Account.loginStatus = LoginStatus.LOGIN_LOCKING;
        var outcomes = new List<Outcome>();

        h.Send<CGetPersonas, SGetPersonas>(new CGetPersonas(), outcomes);
        ApiHarness.Frames(3);

        Assert.Equal(ErrorCode.HttpTimeoutError, Assert.Single(outcomes).Code);
    }

    [Fact]
    public async Task PublicRoutesGoAtOnceDuringALoginLock()
    {
        await using var h = await ApiHarness.StartAsync();
        h.Account.loginStatus = LoginStatus.LOGIN_LOCKING;
        var outcomes = new List<Outcome>();

        // The login request has to pass the lock, since holding it back would leave the lock with
        // nothing to end it.
        h.Send<CLogin, SLogin>(new CLogin { DeviceId = "d1", Checksum = h.Server.Checksum("d1") }, outcomes);
        h.Send<CSendEvents, SSendEvents>(new CSendEvents(), outcomes);

        // This wait runs no frames, so both requests must have left during Send itself.
        h.WaitForRequests(2);
        // The paths are sorted because two requests in flight may reach the server in either
        // order.
        Assert.Equal(["/api/account/login", "/bi"], h.Server.Requests.Select(r => r.Path).Order().ToArray());
    }
}
