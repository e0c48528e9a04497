/*
 * Follows what the account manager does when its token expires, when the refresh token is refused
 * and when a login reply is written to the profile. The server side is set up first by expiring or
 * rejecting a player's tokens, then a heartbeat or a direct OnTokenExpire call brings the expiry
 * to the client. With a refresh token the account goes from TOKEN_EXPIRED to a refresh login;
 * without one it goes to LOGOUT and waits for the timed automatic login. State is read from the
 * manager, from the stored preference keys and from the logins the server recorded.
 */
using Moxaro.Engine.Storage;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;
using GameEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>The server's expiry answers 16 and 17, the refresh login and the facts a login reply leaves in the profile.</summary>
public sealed class ExpiryTests
{
    [Fact]
    public async Task ExpiredTokenOnAHeartbeatDeletesItAndTheNextFrameLogsInWithTheRefreshToken()
    {
        await using var h = await AccountHarness.StartAsync();
        Assert.True(h.LoginNow());
        var player = h.Server.PlayerOf(AccountHarness.DeviceId)!;
        // Kept as a value now, so the comparison below does not depend on what the server stores
        // once the refresh login was handled.
        var refresh = player.RefreshToken;
        h.Server.ExpireToken(player);
        var logins = h.Logins.Count;

        var statuses = new List<LoginStatus>();
        var keysGone = false;
        // The heartbeat is the request that meets the expired token; nothing in the test tells the
        // account directly.
        APIManager.Instance.HeartBeat();
        // The condition doubles as a probe: each evaluation records the status, which gives the
        // sequence that is searched afterwards.
        h.Cloud.Until(() =>
        {
            statuses.Add(h.Account.loginStatus);
            // The refresh reply is handed over frames after the server saw the request: the keys are still deleted.
            if (h.Logins.Count > logins) keysGone = !Prefs.HasKey(AccountManager.TokenKey) && !Prefs.HasKey(AccountManager.TokenExpireKey);
            return h.Logins.Count > logins;
        }, 10);
        Assert.True(keysGone);
        // TOKEN_EXPIRED lasts one frame: the next frame's refresh login locks.
        var expired = statuses.IndexOf(LoginStatus.TOKEN_EXPIRED);
        // Needed before the next line: IndexOf gives -1 when the status was never seen, and
        // statuses[expired + 1] would then quietly read entry 0.
        Assert.True(expired >= 0);
        Assert.Equal(LoginStatus.LOGIN_LOCKING, statuses[expired + 1]);

        var relogin = h.Logins[^1];
        Assert.Equal(refresh, relogin.RefreshToken);
        // A refresh login identifies itself by the refresh token alone, without a checksum or
        // Facebook token.
        Assert.Equal("", relogin.Checksum);
        Assert.Equal("", relogin.FacebookToken);
        Assert.Equal(AccountHarness.DeviceId, relogin.DeviceId);
        h.Cloud.Until(() => h.Account.HasLogin, 10);
        Assert.Equal(player.Token, Prefs.GetString(AccountManager.TokenKey));
        // One expiry leads to one login, with no device-id login beside the refresh.
        Assert.Equal(logins + 1, h.Logins.Count);
    }

    [Fact]
    public async Task OnTokenExpireDeletesTheTokenAndExpiryOnly()
    {
        await using var h = await AccountHarness.StartAsync();
        Assert.True(h.LoginNow());
        h.Account.OnTokenExpire();
        Assert.False(Prefs.HasKey(AccountManager.TokenKey));
        Assert.False(Prefs.HasKey(AccountManager.TokenExpireKey));
        Assert.True(Prefs.HasKey(AccountManager.RefreshTokenKey));
        // The values in memory must go along with the keys, or later requests could still use the
        // old token.
        Assert.Null(h.Account.token);
        // An absent expiry is held as the largest ulong, so it never compares as past.
        Assert.Equal(ulong.MaxValue, h.Account.TokenExpire);
        // The status is TOKEN_EXPIRED and not LOGOUT because the refresh token is still there to
        // log in with.
        Assert.Equal(LoginStatus.TOKEN_EXPIRED, h.Account.loginStatus);
    }

    [Fact]
    public async Task RejectedRefreshTokenLogsOutWithEventsFourThenThreeAndTheAutomaticLoginReturnsThirtySecondsLater()
    {
        await using var h = await AccountHarness.StartAsync();
        Assert.True(h.LoginNow());
        var player = h.Server.PlayerOf(AccountHarness.DeviceId)!;
        // Both steps are needed: the expired token starts the refresh login, and the rejected
        // refresh token makes that login fail.
        h.Server.RejectRefreshToken(player);
        h.Server.ExpireToken(player);
        var logins = h.Logins.Count;
        APIManager.Instance.HeartBeat();
        h.Cloud.Until(() => h.Events(GameEventType.LoginFailure).Count > 0, 10);
        Assert.Equal(LoginStatus.LOGOUT, h.Account.loginStatus);

        Assert.False(Prefs.HasKey(AccountManager.RefreshTokenKey));
        Assert.Null(h.Account.RefreshToken);
        var tail = h.Events(GameEventType.AccountLoginOtherDevice, GameEventType.LoginFailure);
        // The order matters: the other-device event is reported before the general login failure.
        Assert.Equal([GameEventType.AccountLoginOtherDevice, GameEventType.LoginFailure], tail);

        // The refused refresh login is the one counted here. After 29 seconds no further login may
        // have gone out, and the next 5 cover the 30-second mark.
        h.Cloud.Run(29);
        Assert.Equal(logins + 1, h.Logins.Count);
        h.Cloud.Until(() => h.Account.HasLogin, 5);
        var again = h.Logins[^1];
        // The rejected refresh token was deleted, so this login falls back to the device id and
        // its checksum, and reaches the same player.
        Assert.Equal("", again.RefreshToken);
        Assert.Equal(h.Server.Checksum(AccountHarness.DeviceId), again.Checksum);
        Assert.Equal(player.PlayerId, h.Common.PlayerId);
    }

    [Fact]
    public async Task ExpiredTokenWithoutARefreshTokenLogsOutSoTheAutomaticLoginRunsAndNoEmptyRefreshIsSent()
    {
        // A stored token without an expiry counts as valid, so the account starts logged in and
        // LoginNow succeeds without a request.
        await using var h = await AccountHarness.StartAsync(_ =>
            Prefs.SetString(AccountManager.TokenKey, "t-only"));
        Assert.Equal(LoginStatus.LOGIN, h.Account.loginStatus);
        Assert.True(h.LoginNow());
        Assert.Empty(h.Logins);

        h.Account.OnTokenExpire();
        // With no refresh token to use, TOKEN_EXPIRED would lead to a refresh login with an empty
        // token; LOGOUT leaves the work to the automatic login.
        Assert.Equal(LoginStatus.LOGOUT, h.Account.loginStatus);
        // A refresh login would go out on the next frame, so one second is enough to show that
        // none was sent.
        h.Cloud.Run(1);
        Assert.Empty(h.Logins);
        // The automatic login goes out within its interval of frame time; its reply, decoded on a worker, may take more frames.
        h.Cloud.Until(() => h.Logins.Count > 0, 32);
        h.Cloud.Until(() => h.Account.HasLogin);
        var login = Assert.Single(h.Logins);
        Assert.Equal("", login.RefreshToken);
        Assert.NotEqual("", login.Checksum);
    }

    [Fact]
    public async Task ClearForgetsBothTokensAndKeepsTheExpiryValue()
    {
        await using var h = await AccountHarness.StartAsync();
        Assert.True(h.LoginNow());
        var expire = h.Account.TokenExpire;
        h.Account.Clear();
        Assert.Equal(LoginStatus.LOGOUT, h.Account.loginStatus);
        Assert.Null(h.Account.token);
        Assert.Null(h.Account.RefreshToken);
        Assert.False(Prefs.HasKey(AccountManager.TokenKey) || Prefs.HasKey(AccountManager.RefreshTokenKey) || Prefs.HasKey(AccountManager.TokenExpireKey));
        // Unlike OnTokenExpire, which resets the value to ulong.MaxValue, Clear removes the stored
        // key but leaves the number in memory. The last login result stays as well.
        Assert.Equal(expire, h.Account.TokenExpire);
        Assert.NotNull(h.Account.LoginResult);
    }

    [Fact]
    public async Task ALoginReplyFillsOnlyEmptyFactsButAlwaysThePlayerIdAndTheFacebookFacts()
    {
        await using var h = await AccountHarness.StartAsync();
        var c = h.Common;
        // Region is the one empty fact in this line, so it is the one the reply may fill.
        c.Country = "DE"; c.Region = ""; c.TimeZone = "Europe/Berlin"; c.Adid = "ad-1"; c.AppleAccountId = "apple-1"; c.InstalledAt = 7;
        c.PlayerId = 1; c.FacebookId = "fb-old"; c.FacebookName = "Old"; c.FacebookEmail = "old@x";
        // Taken before the update so that the later comparison shows the profile was marked as
        // changed.
        var version = h.Cloud.Manager.LocalVersion;
        h.Account.UpdateStorageAfterLogin(new SLogin
        {
            PlayerId = 42, FacebookId = "fb-new", FacebookName = "", FacebookEmail = "new@x", Timestamp = 99,
            Region = new SLogin.Types.Region { CountryCode = "US", RegionCode = "CA", TimeZone = "America/Los_Angeles" },
            AppleAccountId = "apple-2",
        });
        Assert.Equal(42ul, c.PlayerId);
        // The Facebook id and email are replaced even though they were set, but the empty name in
        // the reply leaves "Old" in place.
        Assert.Equal(("fb-new", "Old", "new@x"), (c.FacebookId, c.FacebookName, c.FacebookEmail));
        // Each place fact is judged alone: "DE" and "Europe/Berlin" stay, and only the empty
        // region becomes "CA".
        Assert.Equal(("DE", "CA", "Europe/Berlin"), (c.Country, c.Region, c.TimeZone));
        Assert.Equal(("ad-1", "apple-1", 7ul), (c.Adid, c.AppleAccountId, c.InstalledAt));
        Assert.True(h.Cloud.Manager.LocalVersion > version);

        // A reply without a region leaves the place facts; an empty Apple id fills an empty one with "".
        c.Country = ""; c.AppleAccountId = ""; c.InstalledAt = 0;
        // InstalledAt was set to 0, which counts as empty, so it takes the timestamp 100; the
        // earlier 7 was kept against 99.
        h.Account.UpdateStorageAfterLogin(new SLogin { PlayerId = 43, Timestamp = 100 });
        Assert.Equal(("", "CA"), (c.Country, c.Region));
        Assert.Equal(100ul, c.InstalledAt);
        Assert.Equal("", c.AppleAccountId);
        // This reply has no Facebook id, and a missing one must not unbind the profile.
        Assert.Equal("fb-new", c.FacebookId);
    }
}
