/*
 * Covers the login of a profile that already holds a Facebook id, where the account asks the
 * Facebook plug-in for a token before it sends anything to the server. Bound installs a recording
 * plug-in and seeds the id on both sides; each test then plays the dialog's outcome through
 * LoginOver or ReauthOver. A delivered token becomes a server login, a cancellation or error ends
 * the attempt, and the 30-second automatic login tries again. The last test leaves the plug-in
 * out.
 */
using Moxaro.Engine.Storage;
using Nubrix;
using Nubrix.PluginStructs;
using ZorvikU3DSDK.Account;
using GameEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>A Facebook-bound profile logs in through Facebook: with a recording plug-in, and without any.</summary>
public sealed class FacebookLoginTests
{
    /// <summary>
    /// The stored id "fb-1" steers Login to Facebook, and the server's entry for "fb-tok" lets the
    /// token resolve to the same identity.
    /// </summary>
    private static async Task<(AccountHarness H, RecordingLogin Fb)> Bound(Action<AccountHarness>? seed = null)
    {
        RecordingLogin? fb = null;
        var h = await AccountHarness.StartAsync(x =>
        {
            fb = new RecordingLogin(SDK.GetInstance().loginDispatcher);
            SDK.GetInstance().loginService = fb;
            x.Common.FacebookId = "fb-1";
            x.Server.FacebookTokens["fb-tok"] = "fb-1";
            seed?.Invoke(x);
        });
        return (h, fb!);
    }

    [Fact]
    public async Task ADeliveredTokenLogsInWithIt()
    {
        var (h, fb) = await Bound();
        await using var _ = h;
        bool? result = null;
        h.Account.Login(r => result = r, null);
        // Login has only reached the plug-in so far; the server must see no login until a token is
        // delivered.
        Assert.Equal(["Login"], fb.Calls);
        Assert.Empty(h.Logins);
        fb.LoginOver(RecordingLogin.Token("fb-tok"), new SDKError());
        h.Cloud.Until(() => result != null, 30);
        Assert.True(result);
        var login = Assert.Single(h.Logins);
        Assert.Equal("fb-tok", login.FacebookToken);
        // The Facebook token takes the place of the device checksum, though the device id is still
        // sent.
        Assert.Equal("", login.Checksum);
        Assert.Equal(AccountHarness.DeviceId, login.DeviceId);
    }

    [Fact]
    public async Task ACancelledDialogRunsTheCancelCallbackOnlyAndTheAutomaticLoginAsksAgain()
    {
        var (h, fb) = await Bound();
        await using var _ = h;
        bool? result = null;
        var cancelled = 0;
        h.Account.Login(r => result = r, () => cancelled++);
        // The error code alone tells a cancellation from a failure; in both the token is null.
        fb.LoginOver(null, new SDKError(Constants.kErrorUserCanceled, 0, "cancelled"));
        Assert.Equal(1, cancelled);
        // The result callback must stay silent, since the caller has already been told through the
        // cancel callback.
        Assert.Null(result);
        Assert.Equal(LoginStatus.LOGOUT, h.Account.loginStatus);
        // 29 seconds stay below the retry interval and 2 more make 31, which passes it, so the
        // second "Login" must fall in between.
        h.Cloud.Run(29);
        Assert.Single(fb.Calls);
        h.Cloud.Run(2);
        Assert.Equal(["Login", "Login"], fb.Calls);
        Assert.Empty(h.Logins);
    }

    [Fact]
    public async Task AFailedDialogReportsFalseWithThePluginsMessage()
    {
        var (h, fb) = await Bound();
        await using var _ = h;
        bool? result = null;
        // The cancel callback fails the test, so a network error that was taken for a cancellation
        // would show here.
        h.Account.Login(r => result = r, () => Assert.Fail("not a cancellation"));
        fb.LoginOver(null, new SDKError(Constants.kErrorNetworkError, 12, "no connection"));
        Assert.False(result);
        Assert.Equal("no connection", h.Account.LastErrorMessage);
        Assert.Empty(h.Logins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ReauthorisationWhileLoggedIn(bool delivered)
    {
        var (h, fb) = await Bound();
        await using var _ = h;
        // With the plug-in already logged in and holding a token, LoginNow can finish without a
        // dialog to answer.
        fb.LoggedIn = true;
        fb.Info = RecordingLogin.Token("fb-tok");
        Assert.True(h.LoginNow());
        // This flag makes the next Login ask for a new token, although the account and the plug-in
        // are both logged in.
        Prefs.SetInt(AccountManager.FBAccessTokenReauthKey, 1);
        var logins = h.Logins.Count;

        bool? result = null;
        h.Account.Login(r => result = r, null);
        Assert.Equal("ReauthToken", fb.Calls[^1]);
        if (!delivered)
        {
            fb.ReauthOver(null, new SDKError(Constants.kErrorUnknown, 0, "declined"));
            Assert.False(result);
            // A declined confirmation reports false but does not end the login the account already
            // has.
            Assert.Equal(LoginStatus.LOGIN, h.Account.loginStatus);
            Assert.Equal([GameEventType.ReauthFacebookAccessTokenPop, GameEventType.ReauthFacebookAccessTokenFailure], ReauthEvents(h));
            // The flag is cleared only by a successful confirmation, so the request for a new
            // token is still pending.
            Assert.Equal(1, Prefs.GetInt(AccountManager.FBAccessTokenReauthKey));
            return;
        }
        fb.ReauthOver(RecordingLogin.Token("fb-tok"), new SDKError());
        Assert.Equal([GameEventType.ReauthFacebookAccessTokenPop, GameEventType.ReauthFacebookAccessTokenSuccess], ReauthEvents(h));
        Assert.Equal(0, Prefs.GetInt(AccountManager.FBAccessTokenReauthKey));
        // Logged in already, the login goes out at once.
        Assert.Equal(LoginStatus.LOGIN_LOCKING, h.Account.loginStatus);
        h.Cloud.Until(() => result != null, 30);
        Assert.True(result);
        // The index is the login count taken before, so it names the first login sent after the
        // confirmation.
        Assert.Equal("fb-tok", h.Logins[logins].FacebookToken);
    }

    /// <summary>
    /// Keeps the other events out, so the comparisons check the order of the re-confirmation events
    /// alone.
    /// </summary>
    private static List<GameEventType> ReauthEvents(AccountHarness h) => h.Events(
        GameEventType.ReauthFacebookAccessTokenPop, GameEventType.ReauthFacebookAccessTokenSuccess, GameEventType.ReauthFacebookAccessTokenFailure);

    [Fact]
    public async Task WithoutAFacebookServiceTheLoginFailsAtOnceAndAgainThirtySecondsLater()
    {
        await using var h = await AccountHarness.StartAsync(x => x.Common.FacebookId = "fb-1");
        bool? result = null;
        h.Account.Login(r => result = r, null);
        // No frame has run yet: without a service the failure comes from inside the Login call.
        Assert.False(result);
        Assert.Equal(FacebookManager.NotAvailableMessage, h.Account.LastErrorMessage);
        Assert.Equal(LoginStatus.LOGOUT, h.Account.loginStatus);
        // That line is written by the automatic login. Its absence now shows that the first
        // failure came from the explicit call, and its presence after 31 seconds shows the retry.
        Assert.DoesNotContain(h.Cloud.Lines, l => l.StartsWith("AutoLogin result", StringComparison.Ordinal));
        h.Cloud.Run(31);
        Assert.Contains(h.Cloud.Lines, l => l == "AutoLogin result = False");
        Assert.Empty(h.Logins);
    }
}
