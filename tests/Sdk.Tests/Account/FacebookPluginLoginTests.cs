/*
 * Runs the Facebook login through the real plug-in that the SDK builds from its configuration,
 * with a recording social-login SDK beneath it. Bound sets the configuration and the social SDK,
 * initializes the plug-in hub and binds the profile, all while the harness starts. One test then
 * follows a token from the SDK to the game server, and the other shows that configuration alone
 * makes no plug-in.
 */
using Moxaro.Engine.Outside;
using Moxaro.Sdk.Tests.Plugins;
using Nubrix;
using ZorvikU3DSDK.Account;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>The account's Facebook login through the hub-made plug-in over a social-login SDK, and the desktop without one.</summary>
public sealed class FacebookPluginLoginTests
{
    private const string FacebookConfig = """{"m_Map": {"FaceBook": {"AppID": ""}, "FireBase": {}}}""";

    /// <summary>
    /// The order counts: the old plug-in state is reset, and the configuration and social SDK are
    /// set before Initialize, which decides whether a plug-in is made. CompleteInit follows because
    /// it answers the initialization just begun.
    /// </summary>
    private static Task<AccountHarness> Bound(RecordingSocialLoginSdk? sdk) => AccountHarness.StartAsync(x =>
    {
        PluginsInfoManager.ResetForTests();
        PluginScope.SetConfig(FacebookConfig);
        OutsideServices.SocialLogin = sdk;
        SDK.GetInstance().Initialize(false);
        sdk?.CompleteInit();
        x.Common.FacebookId = "fb-1";
        x.Server.FacebookTokens["fb-tok"] = "fb-1";
    });

    [Fact]
    public async Task The_hub_made_plugin_carries_the_login_from_the_sdk_to_the_game_server()
    {
        var sdk = new RecordingSocialLoginSdk();
        // Declared before the harness, so it is disposed after it and the plug-in configuration
        // outlives the account.
        using var scope = new PluginScope(FacebookConfig, log: false);
        await using var h = await Bound(sdk);
        Assert.IsType<FacebookSDKPlugin>(SDK.GetInstance().loginService);
        bool? result = null;
        h.Account.Login(r => result = r, null);
        // The host configuration's switches ask for codes 1, 2 and 4.
        Assert.Equal("login read public_profile,email,user_friends", sdk.Calls[^1]);
        Assert.Empty(h.Logins);
        var token = new SocialAccessToken("fb-tok", "fb-user", Moxaro.Engine.Loop.Clock.UtcNow.AddHours(1), ["public_profile", "email", "user_friends"]);
        // The answer is given on a worker thread, so the frames run below are what carry it on to
        // the account and the server.
        Assert.True(await sdk.AnswerLoginFromWorker(new SocialLoginResult(false, null), token));
        h.Cloud.Until(() => result != null, 30);
        Assert.True(result);
        Assert.Equal("fb-tok", Assert.Single(h.Logins).FacebookToken);
        Assert.True(FacebookManager.Instance.IsLoggedIn());
    }

    [Fact]
    public async Task Without_a_social_login_sdk_facebook_stays_not_available_even_when_configured()
    {
        using var scope = new PluginScope(FacebookConfig, log: false);
        await using var h = await Bound(null);
        // The configuration names Facebook, yet no service exists, so Login below fails inside the
        // call with the not-available message.
        Assert.Null(SDK.GetInstance().loginService);
        bool? result = null;
        h.Account.Login(r => result = r, null);
        Assert.False(result);
        Assert.Equal(FacebookManager.NotAvailableMessage, h.Account.LastErrorMessage);
        Assert.Empty(h.Logins);
    }
}
