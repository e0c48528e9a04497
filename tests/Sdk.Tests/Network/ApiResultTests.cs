/*
 * Sends calls to a loopback server with one scripted fault and checks which code, text and reply
 * reach the callback, and what the account and analytics see of it. Most tests register the fault
 * with Server.Fail for a verb and path before sending, then pump frames until the callback has
 * filled the outcome list. The timeout test moves the harness clock by hand instead of waiting in
 * real time.
 */
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>How the server's answer becomes a reply or an error code.</summary>
public sealed class ApiResultTests
{
    /// <summary>
    /// A null code means success: errno 0 and the negative -3 both count as such. Errno 49 turns
    /// into the error of that number, yet its body is still decoded and handed over, while an HTTP
    /// status of 404 or 500 gives its number as text and no reply.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.NoErrno, 0, ErrorCode.UnknownError, "Unknow", true)]
    [InlineData(FaultKind.BadErrno, 0, ErrorCode.UnknownError, "bad errno", true)]
    [InlineData(FaultKind.Errno, 0, null, null, true)]
    [InlineData(FaultKind.Errno, -3, null, null, true)]
    [InlineData(FaultKind.Errno, 49, ErrorCode.ProfileNotExistsError, "error 49", true)]
    [InlineData(FaultKind.Status, 500, ErrorCode.HttpError, "500", false)]
    [InlineData(FaultKind.Status, 404, ErrorCode.HttpError, "404", false)]
    [InlineData(FaultKind.EmptyBody, 0, null, null, true)]
    public async Task AnswerBecomesReplyOrError(FaultKind fault, int value, ErrorCode? code, string? text, bool withReply)
    {
        await using var h = await ApiHarness.StartAsync();
        // A known body lets the test prove that the reply was really decoded, even where an error
        // code comes with it.
        h.Server.ClientConfig["r"] = "{\"a\":1}";
        h.Server.Fail("GET", "/client_config", new Fault(fault, value));
        var outcomes = new List<Outcome>();

        h.Send<CGetConfig, SGetConfig>(new CGetConfig { Route = "r" }, outcomes);
        h.PumpUntil(() => outcomes.Count > 0);

        var outcome = Assert.Single(outcomes);
        Assert.Equal((code, text), (outcome.Code, outcome.Text));
        Assert.Equal(withReply, outcome.Reply is not null);
        // A protobuf message with only default values encodes to zero bytes, so an empty body is a
        // valid default reply and not an error.
        if (fault == FaultKind.EmptyBody) Assert.Equal(new SGetConfig(), outcome.Reply);
        else if (withReply) Assert.Equal("{\"a\":1}", Assert.IsType<SGetConfig>(outcome.Reply).Config.Json);
        Assert.Empty(h.Analytics.Exceptions);
    }

    [Theory]
    [InlineData(16, LoginStatus.TOKEN_EXPIRED, "OnTokenExpire")]
    [InlineData(17, LoginStatus.LOGOUT, "OnRefreshTokenExpire")]
    public async Task ExpiredTokensReachTheAccountBeforeTheError(int errno, LoginStatus after, string handler)
    {
        await using var h = await ApiHarness.StartAsync();
        // CGetProfile is not open to logged-out players, so the account needs a login before the
        // scripted errno can be reached.
        h.Login();
        h.Server.Fail("GET", "/api/profile", new Fault(FaultKind.Errno, errno));
        LoginStatus? seen = null;
        var outcomes = new List<Outcome>();

        // Uses the client's own Send because the login status has to be read inside the callback;
        // read after pumping, it would not show that the account changed first.
        h.Api.Send<CGetProfile, SGetProfile>(new CGetProfile(), null, (code, text, reply) =>
        {
            seen = h.Account.loginStatus;
            outcomes.Add(new Outcome(code, text, reply, 0));
        });
        h.PumpUntil(() => outcomes.Count > 0);

        Assert.Equal((ErrorCode)errno, outcomes[0].Code);
        Assert.NotNull(outcomes[0].Reply);
        Assert.Equal(after, seen);
        Assert.Equal([handler], h.Account.Calls);
    }

    [Fact]
    public async Task UnknownTokenIsError16FromTheServer()
    {
        await using var h = await ApiHarness.StartAsync();
        // The status is set by hand to pass the client's login check with a token the server never
        // issued, so error 16 has to come from the server.
        h.Account.loginStatus = LoginStatus.LOGIN;
        h.Account.token = "made-up";
        var outcomes = new List<Outcome>();

        h.Send<CGetPersonas, SGetPersonas>(new CGetPersonas(), outcomes);
        h.PumpUntil(() => outcomes.Count > 0);

        Assert.Equal(ErrorCode.TokenExpireError, outcomes[0].Code);
        Assert.Equal(LoginStatus.TOKEN_EXPIRED, h.Account.loginStatus);
    }

    [Fact]
    public async Task StallEndsAtTheLargerTimeOut()
    {
        await using var h = await ApiHarness.StartAsync(c => c.API_Server_Timeout_Beta = 15);
        h.Server.Fail("POST", "/api/account/login", new Fault(FaultKind.Stall));
        var outcomes = new List<Outcome>();

        h.Send<CLogin, SLogin>(new CLogin { DeviceId = "d" }, outcomes);
        // The request has to be under way before the clock moves, otherwise the advance would not
        // count against its timeout.
        h.WaitForRequests(1);
        // The login row asks for 20 s, more than the configured 15.
        h.Clock.Advance(TimeSpan.FromSeconds(19.9));
        // These frames would deliver a timeout that had already fired at 19.9 s, so the empty list
        // means something. The next 0.2 s brings the total to 20.1 s, past the limit of 20.
        ApiHarness.Frames(30);
        Assert.Empty(outcomes);
        h.Clock.Advance(TimeSpan.FromSeconds(0.2));
        h.PumpUntil(() => outcomes.Count > 0);

        Assert.Equal((ErrorCode.HttpTimeoutError, "http request timeout"), (outcomes[0].Code, outcomes[0].Text));
    }

    [Theory]
    [InlineData(FaultKind.Reset)]
    [InlineData(FaultKind.BadBody)]
    public async Task BrokenAnswerIsCode1NeverAThrow(FaultKind fault)
    {
        await using var h = await ApiHarness.StartAsync();
        h.Server.Fail("GET", "/client_config", new Fault(fault));
        var outcomes = new List<Outcome>();

        h.Send<CGetConfig, SGetConfig>(new CGetConfig(), outcomes);
        h.PumpUntil(() => outcomes.Count > 0);

        var outcome = Assert.Single(outcomes);
        // A dropped connection and an undecodable body end alike: the generic error, some text and
        // no reply.
        Assert.Equal(ErrorCode.UnknownError, outcome.Code);
        Assert.False(string.IsNullOrEmpty(outcome.Text));
        Assert.Null(outcome.Reply);
        if (fault == FaultKind.BadBody)
        {
            // Full text of the innermost exception, reported to analytics.
            Assert.Contains("InvalidDataException", outcome.Text);
            // The " at " comes from stack trace lines, so this checks that the text holds more
            // than the exception's message.
            Assert.Contains(" at ", outcome.Text);
            Assert.Single(h.Analytics.Exceptions);
        }
    }

    [Fact]
    public async Task UnreadableAnalyticsReplyIsNotReportedToAnalytics()
    {
        await using var h = await ApiHarness.StartAsync();
        // This call is itself the analytics upload. The same kind of bad body that is reported
        // once for /client_config has to leave the exception list empty here.
        h.Server.Fail("POST", "/bi", new Fault(FaultKind.BadBody));
        var outcomes = new List<Outcome>();

        h.Send<CSendEvents, SSendEvents>(new CSendEvents(), outcomes);
        h.PumpUntil(() => outcomes.Count > 0);

        Assert.Equal(ErrorCode.UnknownError, outcomes[0].Code);
        Assert.Empty(h.Analytics.Exceptions);
    }
}
