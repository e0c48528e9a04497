/*
 * Takes one account through login, token refresh, a rejected refresh token and a Facebook binding,
 * then searches the captured log for secrets used on the way. Tokens are replaced as the run goes
 * on, so they are added to the list after each stage and the earlier ones stay in it. The search
 * comes last and covers the whole log.
 */
using Nubrix;
using Nubrix.PluginStructs;
using Moxaro.Sdk.Tests.Network;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network.API;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>With the host log on, no road of the account writes a token, the login checksum or the API secret.</summary>
public sealed class SecretLogTests
{
    [Fact]
    public async Task LoginRefreshAndBindingLogNoSecret()
    {
        RecordingLogin? fb = null;
        await using var h = await AccountHarness.StartAsync(x =>
        {
            fb = new RecordingLogin(SDK.GetInstance().loginDispatcher);
            SDK.GetInstance().loginService = fb;
            x.Server.FacebookTokens["fb-secret-token"] = "fb-1";
        });
        var secrets = new List<string> { ApiHarness.Secret, h.Server.Checksum(AccountHarness.DeviceId), "fb-secret-token" };

        Assert.True(h.LoginNow());
        var player = h.Server.PlayerOf(AccountHarness.DeviceId)!;
        secrets.Add(player.Token);
        secrets.Add(player.RefreshToken);

        // Refresh after 16, then the refresh token rejected (17) and the automatic login.
        h.Server.ExpireToken(player);
        APIManager.Instance.HeartBeat();
        h.Cloud.Until(() => h.Logins.Count == 2 && h.Account.HasLogin, 10);
        secrets.Add(player.Token);
        // With both tokens refused, the heartbeat cannot succeed by refreshing and has to end in a
        // new login, hence the longer wait.
        h.Server.RejectRefreshToken(player);
        h.Server.ExpireToken(player);
        APIManager.Instance.HeartBeat();
        h.Cloud.Until(() => h.Account.HasLogin && h.Logins.Count == 4, 45);
        secrets.Add(player.Token);
        secrets.Add(player.RefreshToken);

        // Binding, the switch path on 19 included.
        h.Cloud.Api.Login("device-2");
        // The Facebook account behind the test token now belongs to the second device's player, so
        // binding it from the first account has to switch players.
        h.Server.PlayerOf("device-2")!.FacebookId = "fb-1";
        bool? bound = null;
        h.Account.BindFacebook(r => bound = r, null);
        // BindFacebook waits for the provider, so the test must raise the login result itself
        // before bound can be set.
        fb!.LoginOver(RecordingLogin.Token("fb-secret-token"), new SDKError());
        h.Cloud.Until(() => bound != null, 30);
        Assert.True(bound);
        var owner = h.Server.PlayerOf("device-2")!;
        secrets.Add(owner.Token);
        secrets.Add(owner.RefreshToken);

        var lines = h.Cloud.Lines.ToList();
        // Without a captured login line the search below would pass on an empty log and prove
        // nothing.
        Assert.Contains(lines, l => l.Contains("login", StringComparison.OrdinalIgnoreCase));
        // Contains is true for a zero-length string, so an unset token would match the first line
        // and fail the test for no reason.
        foreach (var secret in secrets.Where(s => s.Length > 0))
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.Null(h.Account.LastErrorMessage);
    }
}
