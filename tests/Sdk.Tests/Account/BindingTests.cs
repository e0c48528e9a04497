/*
 * Checks how a profile gains and loses a Facebook identity through the account manager, and that
 * the Apple calls do nothing here. Start puts a recording login plug-in into the SDK singleton
 * while the harness starts, and Bind drives one BindFacebook call to its answer. The tests then
 * compare three places: the calls the plug-in recorded, the requests the loopback server received
 * and the facts in the stored profile. A plug-in answer has to be given by hand after the dialog
 * was asked for, and server replies arrive only while the harness runs frames.
 */
using Moxaro.Engine.Storage;
using Nubrix;
using Nubrix.PluginStructs;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>Binding and unbinding a Facebook identity, and the Apple entry points on a platform without Sign in with Apple.</summary>
public sealed class BindingTests
{
    /// <summary>
    /// The plug-in is made inside the start callback because it needs the SDK's login dispatcher,
    /// and it is in place before the seed runs. The server maps "fb-tok" to the identity "fb-1", so
    /// a login or bind with that token resolves unless a test changes the map.
    /// </summary>
    private static async Task<(AccountHarness H, RecordingLogin Fb)> Start(Action<AccountHarness>? seed = null)
    {
        RecordingLogin? fb = null;
        var h = await AccountHarness.StartAsync(x =>
        {
            fb = new RecordingLogin(SDK.GetInstance().loginDispatcher);
            SDK.GetInstance().loginService = fb;
            x.Server.FacebookTokens["fb-tok"] = "fb-1";
            seed?.Invoke(x);
        });
        return (h, fb!);
    }

    /// <summary>
    /// Returns null when no answer came within the 30 allowed, so Assert.True and Assert.False both
    /// fail on a missing answer.
    /// </summary>
    private static bool? Bind(AccountHarness h, RecordingLogin fb, bool answer = true)
    {
        bool? result = null;
        h.Account.BindFacebook(r => result = r, null);
        // The dialog is answered only if the plug-in's last call was "Login"; a bind that never
        // reached the plug-in gets no token.
        if (answer && fb.Calls.LastOrDefault() == "Login") fb.LoginOver(RecordingLogin.Token("fb-tok"), new SDKError());
        h.Cloud.Until(() => result != null, 30);
        return result;
    }

    [Fact]
    public async Task ABoundProfileReportsTrueAndSendsNothing()
    {
        var (h, fb) = await Start(x => x.Common.FacebookId = "fb-1");
        await using var _ = h;
        bool? result = null;
        h.Account.BindFacebook(r => result = r, null);
        // Checked before a frame has run, so the answer for a bound profile must come from inside
        // the BindFacebook call.
        Assert.True(result);
        Assert.Empty(fb.Calls);
        // Half a second of frames gives a wrongly queued request time to reach the server before
        // the check for none.
        h.Cloud.Run(0.5);
        Assert.DoesNotContain(h.Server.Requests, r => r.Path.StartsWith("/api/account", StringComparison.Ordinal));
    }

    [Fact]
    public async Task LoggedOutTheTokenLogsInInsteadOfBinding()
    {
        var (h, fb) = await Start();
        await using var _ = h;
        Assert.True(Bind(h, fb));
        Assert.Equal("fb-tok", Assert.Single(h.Logins).FacebookToken);
        // The server learns the identity from the login itself, so a separate bind request would
        // be redundant.
        Assert.Empty(h.Messages<CBindFacebook>("/api/account/facebook"));
        Assert.Equal("fb-1", h.Common.FacebookId);
    }

    [Fact]
    public async Task LoggedInTheServerBindsAndStoredNamesStay()
    {
        var (h, fb) = await Start();
        await using var _ = h;
        Assert.True(h.LoginNow());
        h.Common.FacebookName = "Stored";
        // The reply carries errno 0 and a name that differs from the stored one, which shows
        // whether binding overwrites it.
        h.Server.On("POST", "/api/account/facebook", _ => (0, new SBindFacebook { FacebookId = "fb-1", FacebookName = "Other", FacebookEmail = "a@b" }));
        Assert.True(Bind(h, fb));
        Assert.Equal("fb-tok", Assert.Single(h.Messages<CBindFacebook>("/api/account/facebook")).FacebookToken);
        // "Stored" survives over "Other", while the id and the email are taken from the reply.
        Assert.Equal(("fb-1", "Stored", "a@b"), (h.Common.FacebookId, h.Common.FacebookName, h.Common.FacebookEmail));
        // The one login is the device login from LoginNow; binding while logged in must not add a
        // second.
        Assert.Single(h.Logins);
    }

    [Fact]
    public async Task AnIdentityOfAnotherAccountSwitchesToThatAccount()
    {
        var (h, fb) = await Start();
        await using var _ = h;
        // Logging in directly as "device-2" creates a second player on the server, which then gets
        // "fb-1" as its identity. The account under test is not involved yet.
        h.Cloud.Api.Login("device-2");
        var owner = h.Server.PlayerOf("device-2")!;
        owner.FacebookId = "fb-1";
        Assert.True(h.LoginNow());
        var mine = h.Server.PlayerOf(AccountHarness.DeviceId)!;
        // Guards the setup: with one shared player the switch below would prove nothing.
        Assert.NotEqual(mine.PlayerId, owner.PlayerId);

        Assert.True(Bind(h, fb));
        // The bind is refused with errno 19, and the same Facebook token is then used for a login.
        // That login returns the owner's tokens and player id, which replace those of the device
        // player.
        Assert.Contains(h.Cloud.Lines, l => l.StartsWith("bind facebook failure errno 19", StringComparison.Ordinal));
        Assert.Equal("fb-tok", h.Logins[^1].FacebookToken);
        Assert.Equal(owner.Token, Prefs.GetString(AccountManager.TokenKey));
        Assert.Equal(owner.RefreshToken, Prefs.GetString(AccountManager.RefreshTokenKey));
        Assert.True(Prefs.HasKey(AccountManager.TokenExpireKey));
        Assert.Equal(owner.PlayerId, h.Common.PlayerId);
        Assert.Equal(LoginStatus.LOGIN, h.Account.loginStatus);
    }

    [Fact]
    public async Task AnotherBindErrorReportsFalseWithTheServersText()
    {
        var (h, fb) = await Start();
        await using var _ = h;
        Assert.True(h.LoginNow());
        // With the map emptied the server cannot resolve "fb-tok", so the bind fails for a reason
        // other than an identity owned by another account. The existing login has to survive that.
        h.Server.FacebookTokens.Clear();
        Assert.False(Bind(h, fb));
        Assert.NotNull(h.Account.LastErrorMessage);
        Assert.Equal("", h.Common.FacebookId ?? "");
        Assert.Equal(LoginStatus.LOGIN, h.Account.loginStatus);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task UnbindingClearsOnlyTheIdOnASuccessfulFacebookLogout(bool logoutSucceeds)
    {
        var (h, fb) = await Start();
        await using var _ = h;
        Assert.True(h.LoginNow());
        // All three facts are filled so that the final check can tell clearing the id from
        // clearing everything.
        h.Common.FacebookId = "fb-1"; h.Common.FacebookName = "Una"; h.Common.FacebookEmail = "una@x";
        bool? result = null;
        h.Account.LogoutWithFacebook(r => result = r);
        // The plug-in's Logout may come some frames after the call, and LogoutOver must not be
        // given before it was asked for.
        h.Cloud.Until(() => fb.Calls.Contains("Logout"), 10);
        fb.LogoutOver(logoutSucceeds ? new SDKError() : new SDKError(Constants.kErrorUnknown, 0, "no"));
        Assert.Equal(logoutSucceeds, result);
        // Holds in both cases: the server gets one unbind request whether or not the plug-in's
        // logout succeeds.
        Assert.Equal(AccountHarness.DeviceId, Assert.Single(h.Messages<CUnbindFacebook>("/api/account/facebook/logout")).DeviceId);
        // On success the tuple is ("", "Una", "una@x"); on failure the id stays "fb-1" as well.
        Assert.Equal((logoutSucceeds ? "" : "fb-1", "Una", "una@x"), (h.Common.FacebookId, h.Common.FacebookName, h.Common.FacebookEmail));
        Assert.Equal(LoginStatus.LOGIN, h.Account.loginStatus);
    }

    [Fact]
    public async Task AppleEntryPointsReportFalseAndSendNothing()
    {
        var (h, _) = await Start(x => x.Common.AppleAccountId = "apple-1");
        await using var __ = h;
        Assert.True(h.LoginNow());
        bool? bind = null, unbind = null;
        h.Account.BindApple(r => bind = r, null);
        h.Account.LogoutWithApple(r => unbind = r);
        // Both callbacks have run before any frame, so the refusal is synchronous.
        Assert.False(bind);
        Assert.False(unbind);
        h.Cloud.Run(0.5);
        Assert.DoesNotContain(h.Server.Requests, r => r.Path.StartsWith("/api/account/apple", StringComparison.Ordinal));
        // The Apple id does not make the login an Apple one here.
        Assert.Equal("", Assert.Single(h.Logins).AppleIdentityToken);
        // The login was identified by the device checksum, although the profile holds an Apple id.
        Assert.Equal(h.Server.Checksum(AccountHarness.DeviceId), h.Logins[0].Checksum);
        Assert.Equal("apple-1", h.Common.AppleAccountId);
    }
}
