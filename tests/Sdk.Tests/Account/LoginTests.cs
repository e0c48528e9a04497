/*
 * Checks how stored tokens decide the account's state at start, and how the device-id login, its
 * failures and the automatic retry run from there. Each test seeds the preferences or the server
 * while the harness starts, calls Login and runs frames until the callback has answered. Outcomes
 * are read from the status, the stored keys and the requests the loopback server recorded. The
 * automatic login is timed in frame time, so tests pass its 30-second interval by running the
 * loop.
 */
using System.Globalization;
using Moxaro.Engine.Storage;
using Moxaro.Tests.Shared.Net;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;
using GameEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>Start-up states, the device-id login and the stored tokens, against the loopback game server.</summary>
public sealed class LoginTests
{
    /// <summary>
    /// The token is usable when its expiry is absent or in the future. With an expiry that is past
    /// or cannot be read, such as "soon" or "-5", the refresh token decides: a filled one gives
    /// TOKEN_EXPIRED, a missing or empty one LOGOUT. The oversized tokens are 8 * 1024 + 1 = 8193
    /// characters, one above 8192.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, LoginStatus, bool> StartStates => new()
    {
        // case, token, refresh token, expiry ("past", "future" or literal text), status, whether the first Login sends a device-id login
        { "empty store", null, null, null, LoginStatus.LOGOUT, true },
        { "valid token", "t-old", "r-old", "future", LoginStatus.LOGIN, false },
        { "expired token with refresh token", "t-old", "r-old", "past", LoginStatus.TOKEN_EXPIRED, true },
        { "token without expiry", "t-old", null, null, LoginStatus.LOGIN, false },
        { "unreadable expiry", "t-old", null, "soon", LoginStatus.LOGOUT, true },
        { "negative expiry", "t-old", "", "-5", LoginStatus.LOGOUT, true },
        { "empty refresh token only", null, "", null, LoginStatus.LOGOUT, true },
        // Longer than any token: dropped as damaged, so a fresh login replaces it instead of every call failing.
        { "oversized tokens", new string('t', 8 * 1024 + 1), new string('r', 8 * 1024 + 1), "future", LoginStatus.LOGOUT, true },
    };

    [Theory]
    [MemberData(nameof(StartStates))]
    public async Task StartStateDecidesTheFirstLogin(string name, string? token, string? refresh, string? expire, LoginStatus status, bool sends)
    {
        _ = name;
        await using var h = await AccountHarness.StartAsync(x =>
        {
            if (token != null) Prefs.SetString(AccountManager.TokenKey, token);
            if (refresh != null) Prefs.SetString(AccountManager.RefreshTokenKey, refresh);
            // The words become times around the harness clock, 1 second back or 60 seconds ahead;
            // other text is stored as it stands to test parsing.
            var at = expire switch
            {
                "past" => (x.Now - 1000).ToString(CultureInfo.InvariantCulture),
                "future" => (x.Now + 60_000).ToString(CultureInfo.InvariantCulture),
                _ => expire,
            };
            if (at != null) Prefs.SetString(AccountManager.TokenExpireKey, at);
        });
        // The status was worked out at start from the stored keys alone, before any Login call.
        Assert.Equal(status, h.Account.loginStatus);
        // Starting may send analytics to "/bi" but must not contact the account server by itself.
        Assert.DoesNotContain(h.Server.Requests, r => r.Path != "/bi");

        bool? result = null;
        h.Account.Login(r => result = r, null);
        if (!sends)
        {
            // A valid token answers inside the call, and no login follows in the next half second.
            Assert.True(result);
            h.Cloud.Run(0.5);
            Assert.Empty(h.Logins);
            return;
        }
        // The lock is taken inside the Login call, which keeps a second login from going out
        // beside it.
        Assert.Equal(LoginStatus.LOGIN_LOCKING, h.Account.loginStatus);
        // Lower bound for the stored expiry, which counts from the moment the reply is handled.
        var sentAt = h.Now;
        h.Cloud.Until(() => result != null, 30);
        Assert.True(result);
        // The refresh login of TOKEN_EXPIRED is never sent: the device-id login went out first.
        var login = Assert.Single(h.Logins);
        Assert.Equal(AccountHarness.DeviceId, login.DeviceId);
        Assert.Equal(h.Server.Checksum(AccountHarness.DeviceId), login.Checksum);
        Assert.Matches("^[0-9a-f]{40}$", login.Checksum);
        Assert.Equal("", login.RefreshToken);
        Assert.Equal("", login.OldDeviceId);
        Assert.Equal(Platform.Google, login.Platform);
        var player = h.Server.PlayerOf(AccountHarness.DeviceId)!;
        Assert.Equal(LoginStatus.LOGIN, h.Account.loginStatus);
        Assert.True(h.Account.HasLogin);
        Assert.Equal(player.Token, Prefs.GetString(AccountManager.TokenKey));
        Assert.Equal(player.RefreshToken, Prefs.GetString(AccountManager.RefreshTokenKey));
        var stored = ulong.Parse(Prefs.GetString(AccountManager.TokenExpireKey), CultureInfo.InvariantCulture);
        // The lifetime is 3,600,000 ms. The exact moment of the reply is unknown, so the value
        // must lie between the send time and now, each plus that hour.
        Assert.InRange(stored, sentAt + 3_600_000, h.Now + 3_600_000);
        Assert.Equal(player.PlayerId, h.Common.PlayerId);
        // Exactly one start and one success in this order, and no failure event.
        Assert.Equal([GameEventType.LoginStart, GameEventType.LoginSuccess], h.Events(GameEventType.LoginStart, GameEventType.LoginSuccess, GameEventType.LoginFailure));
        // The API client now sends the issued token.
        Assert.Equal(player.Token, h.Server.Requests.Last(r => r.Path == "/api/profile").Header("x-token"));
    }

    [Fact]
    public async Task TokenExpireIsTheDeviceTimeOfTheReplyPlusTheLifetime()
    {
        await using var h = await AccountHarness.StartAsync();
        var reply = new SLogin { PlayerId = 5, Token = "t", RefreshToken = "r", Expire = 3_600_000 };
        var t = h.Now;
        // Handing the reply over directly leaves out the network and the frames, so the expiry can
        // be compared exactly with t + 3,600,000.
        h.Account.OnLoginSuccess(reply);
        Assert.Equal((t + 3_600_000).ToString(CultureInfo.InvariantCulture), Prefs.GetString(AccountManager.TokenExpireKey));
        Assert.Equal(t + 3_600_000, h.Account.TokenExpire);
    }

    [Fact]
    public async Task WithoutAServerALoginAsksForNoIdentityAndAnswersFalseOnTheNextFrame()
    {
        // An empty server address makes the login impossible from the start, so it must end before
        // the device id is looked up.
        await using var h = await AccountHarness.StartAsync(configure: c => c.API_Server_URL_Beta = "");
        bool? result = null;
        h.Account.Login(r => result = r, null);
        // The answer is put off by one frame, so a caller never gets this failure from inside its
        // own Login call.
        Assert.Null(result);
        h.Cloud.Step();
        Assert.False(result);
        Assert.Contains(h.Cloud.Lines, l => l.Contains("login: no server configured", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Cloud.Lines, l => l.Contains("login: device id", StringComparison.Ordinal));
        // No attempt was made, so neither a start nor a failure may be reported.
        Assert.Empty(h.Events(GameEventType.LoginStart, GameEventType.LoginFailure));
    }

    [Fact]
    public async Task ALoginWhileOneIsOutIsRefusedAndTheFirstGoesOn()
    {
        await using var h = await AccountHarness.StartAsync();
        bool? first = null, second = null;
        h.Account.Login(r => first = r, null);
        h.Account.LoginWithDeviceId(AccountHarness.DeviceId, r => second = r);
        // The refusal comes at once and must leave the running login and its callback untouched.
        Assert.False(second);
        Assert.Contains(h.Cloud.Lines, l => l.Contains("LOGIN_LOCKING", StringComparison.Ordinal));
        h.Cloud.Until(() => first != null, 30);
        Assert.True(first);
        Assert.Single(h.Logins);
    }

    [Fact]
    public async Task AFailedLoginLogsOutReportsFalseAndTheAutomaticLoginTriesAgainAfterThirtySeconds()
    {
        await using var h = await AccountHarness.StartAsync();
        // The fault hits the first login only, since the automatic retry at the end of the test
        // succeeds.
        h.Server.Fail("POST", "/api/account/login", new Fault(FaultKind.Errno, 3));
        bool? result = null;
        h.Account.Login(r => result = r, null);
        h.Cloud.Until(() => result != null, 30);
        Assert.False(result);
        Assert.Equal(LoginStatus.LOGOUT, h.Account.loginStatus);
        // Errno 3 reaches the failure event as the name "ChecksumError" in its first parameter.
        Assert.Equal("ChecksumError", h.LastParams(GameEventType.LoginFailure)[0]);
        Assert.Contains(h.Cloud.Lines, l => l.StartsWith("login failed errno = 3 errmsg = ", StringComparison.Ordinal));

        // After 29 seconds there is still one login; the retry must then come and succeed within
        // the following 5.
        h.Cloud.Run(29);
        Assert.Single(h.Logins);
        h.Cloud.Until(() => h.Account.HasLogin, 5);
        Assert.Equal(2, h.Logins.Count);
    }

    [Fact]
    public async Task TheAutomaticLoginWaitsForANetworkAndNeverRunsBeforeTheFirstLoginCall()
    {
        await using var h = await AccountHarness.StartAsync();
        // 31 seconds exceed the interval, so an automatic login that did not wait for the first
        // Login call would show here.
        h.Cloud.Run(31);
        Assert.Empty(h.Logins);

        // A failed first login leaves the account logged out with the automatic login armed, which
        // is the state the network check needs.
        h.Server.Fail("POST", "/api/account/login", new Fault(FaultKind.Errno, 3));
        bool? result = null;
        h.Account.Login(r => result = r, null);
        h.Cloud.Until(() => result != null, 30);
        Moxaro.Engine.Net.Reachability.Override = Moxaro.Engine.Net.NetworkReachability.NotReachable;
        // 40 seconds would be enough for a retry, so a single login shows that the missing network
        // held it back.
        h.Cloud.Run(40);
        Assert.Single(h.Logins);
        Moxaro.Engine.Net.Reachability.Override = null;
        // The client samples the network with each heartbeat, every 30 seconds.
        h.Cloud.Until(() => h.Account.HasLogin, 40);
        Assert.Equal(2, h.Logins.Count);
    }

    [Fact]
    public async Task TheTokensSurviveARestartAndTheStatusIsRecomputed()
    {
        string token;
        await using (var h = await AccountHarness.StartAsync())
        {
            Assert.True(h.LoginNow());
            token = h.Account.token!;
            // Writing the store must succeed, or there would be no tokens for a restart to find.
            Assert.True(Prefs.Flush());
        }
        // A fresh in-memory store with the same keys stands for the reopened file.
        await using var again = await AccountHarness.StartAsync(_ =>
        {
            Prefs.SetString(AccountManager.TokenKey, token);
            // The largest ulong is an expiry that can never be past, so the stored token decides
            // the status.
            Prefs.SetString(AccountManager.TokenExpireKey, ulong.MaxValue.ToString(CultureInfo.InvariantCulture));
        });
        Assert.Equal(LoginStatus.LOGIN, again.Account.loginStatus);
        Assert.Equal(token, again.Account.token);
        // The static API client must point to the new account manager, not to the one from the
        // first run.
        Assert.Same(again.Account, APIManager.Account);
    }
    // The install's id file is there but out of reach and the profile holds no id: no login goes out under an id made up for the run.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WithoutTheInstallsIdNoLoginIsSentAndTheAccountStaysLoggedOut(bool refreshToken)
    {
        // A fresh directory name for each run keeps parallel or repeated tests from sharing an
        // identity file.
        var dir = Path.Combine(Path.GetTempPath(), "moxaro-login-" + Guid.NewGuid().ToString("N"));
        Moxaro.Tests.Shared.DamagedFiles.Plant(Path.Combine(dir, DeviceIdentity.FileName), "unreadable");
        // Set before the harness starts, so that the device id is looked for in the directory with
        // the damaged file.
        DataPaths.Override(dir);
        try
        {
            await using var h = await AccountHarness.StartAsync(x =>
            {
                // Emptying the profile's id removes the other place an id could come from.
                x.Common.DeviceId = "";
                if (refreshToken) Prefs.SetString(AccountManager.RefreshTokenKey, "r-old");
            });
            bool? result = null;

            h.Account.Login(r => result = r, null);
            h.Cloud.Run(1);
            // Relogin is tried as well, because it takes a refresh token directly. The ??= keeps
            // the answer Login gave and lets Relogin fill it only if there was none.
            h.Account.Relogin("r-old", r => result ??= r);
            h.Cloud.Run(1);

            Assert.False(result);
            Assert.Empty(h.Logins);
            Assert.False(h.Account.HasLogin);
            // No made-up id may be written to the profile, where it would pass for the install's
            // own later.
            Assert.Equal("", h.Common.DeviceId);
        }
        finally
        {
            // The harness is disposed when the try block ends, so the path is reset and the
            // directory deleted only after the account has stopped using it.
            DataPaths.Override(null);
            Directory.Delete(dir, recursive: true);
        }
    }
}
