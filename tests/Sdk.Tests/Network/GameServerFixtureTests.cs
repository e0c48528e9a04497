/*
 * Pins down how the loopback game server behaves by calling it through the client: logins, refresh
 * tokens, versioned profiles, account binding, event batches and scripted faults. Call sends one
 * request and pumps until its callback has run, so calls follow one another strictly and the
 * server's state carries over. The order of steps inside a test therefore matters, and each
 * h.Login switches the player that later calls act for.
 */
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>The loopback game server's own rules, which later account, profile and analytics tests lean on.</summary>
public sealed class GameServerFixtureTests
{
    /// <summary>
    /// Does not return until an outcome has arrived, so it cannot be used on a route that is
    /// stalled and waiting for Release.
    /// </summary>
    private static Outcome Call<TReq, TResp>(ApiHarness h, TReq request)
        where TReq : Google.Protobuf.IMessage
        where TResp : class, Google.Protobuf.IMessage
    {
        var outcomes = new List<Outcome>();
        h.Send<TReq, TResp>(request, outcomes);
        h.PumpUntil(() => outcomes.Count > 0);
        return outcomes[0];
    }

    [Fact]
    public async Task LoginChecksTheChecksumAndKeepsOnePlayerPerDevice()
    {
        await using var h = await ApiHarness.StartAsync();

        // The checksum does not match the device, so this login is refused with error 3. It must
        // not create a player either: the final count of 2 covers d1 and d2 only.
        var bad = Call<CLogin, SLogin>(h, new CLogin { DeviceId = "d1", Checksum = "00" });
        var first = h.Login("d1");
        var again = h.Login("d1");
        var other = h.Login("d2");

        Assert.Equal((ErrorCode)3, bad.Code);
        Assert.Equal(first.PlayerId, again.PlayerId);
        // A repeated login finds the same player but hands out a new token.
        Assert.NotEqual(first.Token, again.Token);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        Assert.Equal(2, h.Server.Players.Count);
    }

    [Fact]
    public async Task RefreshTokenLogsInUntilRejected()
    {
        await using var h = await ApiHarness.StartAsync();
        var login = h.Login("d1");

        var refreshed = Call<CLogin, SLogin>(h, new CLogin { RefreshToken = login.RefreshToken });
        // Rejection is set on the player, after which the very token that worked a moment ago
        // fails.
        h.Server.RejectRefreshToken(h.Server.PlayerOf("d1")!);
        var rejected = Call<CLogin, SLogin>(h, new CLogin { RefreshToken = login.RefreshToken });

        Assert.Equal(login.PlayerId, Assert.IsType<SLogin>(refreshed.Reply).PlayerId);
        Assert.Equal(ErrorCode.RefreshTokenExpireError, rejected.Code);
    }

    [Fact]
    public async Task ProfilesFollowTheirVersions()
    {
        await using var h = await ApiHarness.StartAsync();
        h.Login("d1");
        // Version 3 is what the server stores below; the calls that follow are judged by how their
        // OldVersion compares with it.
        var profile = new Profile { Json = "{\"a\":1}", Version = 3 };

        var missing = Call<CGetProfile, SGetProfile>(h, new CGetProfile());
        var created = Call<CCreateProfile, SCreateProfile>(h, new CCreateProfile { Profile = profile });
        var twice = Call<CCreateProfile, SCreateProfile>(h, new CCreateProfile { Profile = profile });
        var same = Call<CGetProfile, SGetProfile>(h, new CGetProfile { OldVersion = 3 });
        // From here on a request with old version 1 against the stored 3 gets the conflict error,
        // and its reply still carries the stored profile with Force set.
        h.Server.ForceProfile = true;
        var older = Call<CGetProfile, SGetProfile>(h, new CGetProfile { OldVersion = 1 });
        // Old version 2 is not the stored 3, so the profile is not replaced and the reply returns
        // version 3. The next call names 3 and moves the profile to version 4.
        var conflict = Call<CUpdateProfile, SUpdateProfile>(h, new CUpdateProfile { Profile = profile, OldVersion = 2 });
        var updated = Call<CUpdateProfile, SUpdateProfile>(h, new CUpdateProfile { Profile = new Profile { Json = "{}", Version = 4 }, OldVersion = 3 });

        Assert.Equal(ErrorCode.ProfileNotExistsError, missing.Code);
        Assert.True(created.Success);
        Assert.Equal(ErrorCode.ProfileExistsError, twice.Code);
        Assert.Equal(profile.Json, Assert.IsType<SGetProfile>(same.Reply).Profile.Json);
        Assert.Equal(ErrorCode.ProfileVersionConflictionError, older.Code);
        Assert.Equal((3UL, true), (Assert.IsType<SGetProfile>(older.Reply).Profile.Version, ((SGetProfile)older.Reply!).Profile.Force));
        Assert.Equal(3UL, Assert.IsType<SUpdateProfile>(conflict.Reply).Profile.Version);
        Assert.Equal(4UL, Assert.IsType<SUpdateProfile>(updated.Reply).Profile.Version);
    }

    [Fact]
    public async Task FacebookAndAppleAccountsBindToOnePlayer()
    {
        await using var h = await ApiHarness.StartAsync();
        // Tells the server which account id each token stands for, so binding can resolve it.
        h.Server.FacebookTokens["fb-token"] = "fb-1";
        h.Server.AppleTokens["apple-token"] = "apple-1";
        h.Login("d1");
        var fb = Call<CBindFacebook, SBindFacebook>(h, new CBindFacebook { FacebookToken = "fb-token" });
        var apple = Call<CBindApple, SBindApple>(h, new CBindApple { AppleIdentityToken = "apple-token" });
        // Switches to a second player, so the next two binds ask for accounts that d1 already
        // holds.
        h.Login("d2");

        var fbTaken = Call<CBindFacebook, SBindFacebook>(h, new CBindFacebook { FacebookToken = "fb-token" });
        var appleTaken = Call<CBindApple, SBindApple>(h, new CBindApple { AppleIdentityToken = "apple-token" });
        // Device d3 is new, yet the login must lead to d1's player: the Facebook token decides,
        // not the device.
        var byFacebook = Call<CLogin, SLogin>(h, new CLogin { FacebookToken = "fb-token", DeviceId = "d3" });

        Assert.Equal("fb-1", Assert.IsType<SBindFacebook>(fb.Reply).FacebookId);
        Assert.Equal("apple-1", Assert.IsType<SBindApple>(apple.Reply).AppleAccountId);
        Assert.Equal(ErrorCode.FacebookAlreadyBindedError, fbTaken.Code);
        Assert.Equal(ErrorCode.AppleIdAlreadyBindedError, appleTaken.Code);
        Assert.Equal(h.Server.PlayerOf("d1")!.PlayerId, Assert.IsType<SLogin>(byFacebook.Reply).PlayerId);
    }

    [Fact]
    public async Task BatchesAreKeptInOrderAndFaultsLastOnceOrStick()
    {
        await using var h = await ApiHarness.StartAsync();
        // Without Sticky the fault is used up by one request, so the second and third batch get
        // through.
        h.Server.Fail("POST", "/bi", new Fault(FaultKind.Status, 503));
        var failed = Call<CSendEvents, SSendEvents>(h, new CSendEvents { SentAt = 1 });
        Call<CSendEvents, SSendEvents>(h, new CSendEvents { SentAt = 2 });
        Call<CSendEvents, SSendEvents>(h, new CSendEvents { SentAt = 3 });
        h.Server.Fail("GET", "/client_config", new Fault(FaultKind.Errno, 18, Sticky: true));
        var sticky = new[] { Call<CGetConfig, SGetConfig>(h, new CGetConfig()), Call<CGetConfig, SGetConfig>(h, new CGetConfig()) };

        Assert.Equal(ErrorCode.HttpError, failed.Code);
        // The batch that met the 503 is not kept, which leaves 2 and 3 in sending order.
        Assert.Equal([2UL, 3UL], h.Server.Batches.Select(b => b.SentAt).ToArray());
        Assert.All(sticky, o => Assert.Equal(ErrorCode.ServerMaintainingError, o.Code));
    }

    [Fact]
    public async Task StalledRouteAnswersOnceReleased()
    {
        await using var h = await ApiHarness.StartAsync();
        h.Server.Fail("GET", "/client_config", new Fault(FaultKind.Stall));
        var outcomes = new List<Outcome>();

        h.Send<CGetConfig, SGetConfig>(new CGetConfig(), outcomes);
        // Ensures that the request has reached the server; otherwise the empty list below would
        // only show that nothing had been sent yet.
        h.WaitForRequests(1);
        ApiHarness.Frames(5);
        Assert.Empty(outcomes);
        h.Server.Release();
        h.PumpUntil(() => outcomes.Count > 0);

        Assert.True(outcomes[0].Success);
        // The configuration route works while logged out, and answering it does not change the
        // login status.
        Assert.Equal(LoginStatus.LOGOUT, h.Account.loginStatus);
    }
}
