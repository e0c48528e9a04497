/*
 * Checks how PlayerPropertiesManager picks a player's purchase segment and how it fetches, stores
 * and reloads the persona record. The async tests log in through LoggedIn, seed the harness's
 * Common fields or server tables, and then call the manager or let its periodic step run. Results
 * that need the server appear after h.Cloud.Run or h.Cloud.Until has moved the harness on, so
 * assertions placed before those calls cover the synchronous part. Request counts per path show
 * which answers were reached without asking the server.
 */
using Moxaro.Engine.Storage;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>The persona record and the purchase segment against the loopback game server.</summary>
public sealed class PersonasTests
{
    private const string Configs = "/client_config";

    /// <summary>
    /// The seed goes to StartAsync, ahead of LoginNow, so it suits state that has to exist before
    /// login, such as a stored record. Values set on the returned harness come after login.
    /// </summary>
    private static async Task<AccountHarness> LoggedIn(Action<AccountHarness>? seed = null)
    {
        var h = await AccountHarness.StartAsync(seed);
        Assert.True(h.LoginNow());
        return h;
    }

    [Fact]
    public async Task RevenueMakesThePlayerPaidAndThePeriodicStepAsksNoCampaignTable()
    {
        await using var h = await LoggedIn();
        h.Common.RevenueUSDCents = 250;
        h.Common.Marketing.Campaign = "Summer Sale US";
        // The campaign and this table would give a segment by themselves. PAID together with zero
        // config requests therefore shows that revenue, here 250 cents, is decided first.
        h.Server.ClientConfig["campaigns_group"] = """{"summer":2}""";
        var manager = PlayerPropertiesManager.Instance;
        manager.FetchPlayerPurchaseType();
        Assert.Equal(PlayerPurchaseType.PAID, manager.PlayerPurchaseType);
        // The same 121 is enough in the periodic step test to bring out a config request, so a
        // count of zero after it means the step skipped the table. The extra 0.5 gives a request
        // that has just been started time to reach the server.
        h.Cloud.Run(121);
        h.Cloud.Run(0.5);
        Assert.Equal(0, h.Cloud.Requests(Configs));
        Assert.Equal(1, h.Cloud.Requests("/api/personas"));
        Assert.Equal(PlayerPurchaseType.PAID, manager.PlayerPurchaseType);
    }

    [Fact]
    public async Task AMarketingOverrideGivesItsSegment()
    {
        await using var h = await LoggedIn();
        h.Common.AdsUserGroupMarketingOverride = true;
        // With the override flag set, the stored group number is taken as the segment, and 3 comes
        // out as LOW_POSSIBILITY_TO_PAY.
        h.Common.AdsPredictUserGroup = 3;
        PlayerPropertiesManager.Instance.FetchPlayerPurchaseType();
        Assert.Equal(PlayerPurchaseType.LOW_POSSIBILITY_TO_PAY, PlayerPropertiesManager.Instance.PlayerPurchaseType);
        Assert.True(PlayerPropertiesManager.Instance.PlayerPurchaseTypeMarketingOverride);
    }

    /// <summary>
    /// Keys match regardless of case and may span several words, but the words must stand in the
    /// campaign's order, so "us summer" finds nothing. The first usable entry in table order wins:
    /// "SALE US" gives 4 before "summer" is considered, and a number in quotes counts. An entry
    /// whose value is not a whole number is passed over, as "two" is in favour of "sale":2. Empty,
    /// non-object or broken JSON gives 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData("""{"winter":2,"summer sale":3}""", 3)]
    [InlineData("""{"summer":0}""", 0)]
    [InlineData("""{"SALE US":"4","summer":2}""", 4)]
    [InlineData("""{"us summer":2}""", 0)]
    [InlineData("""{"summer":"two","sale":2}""", 2)]
    [InlineData("""{"summer":1.5}""", 0)]
    [InlineData("", 0)]
    [InlineData("[1,2]", 0)]
    [InlineData("{broken", 0)]
    public void TheCampaignTableGivesTheFirstQualifyingSegment(string json, int expected) =>
        Assert.Equal((PlayerPurchaseType)expected, PlayerPropertiesManager.Match("Summer Sale US", json));

    [Theory]
    [InlineData("""{"winter":2,"summer sale":3}""", 3)]
    [InlineData("""{"summer":0}""", 0)]
    public async Task ThePeriodicStepTakesTheCampaignsSegmentIntoTheProfile(string json, int expected)
    {
        await using var h = await LoggedIn();
        h.Common.Marketing.Campaign = "Summer Sale US";
        h.Server.ClientConfig["campaigns_group"] = json;
        // Read before the step runs, because a table result of 0 must leave this number as it was.
        var group = h.Common.AdsPredictUserGroup;
        // Nothing in the application creates the manager; the periodic step runs once it exists.
        _ = PlayerPropertiesManager.Instance;
        h.Cloud.Run(121);
        h.Cloud.UntilRequests(Configs, 1, 5);
        Assert.Equal("campaigns_group", Assert.Single(h.Messages<CGetConfig>(Configs)).Route);
        Assert.Equal((PlayerPurchaseType)expected, PlayerPropertiesManager.Instance.PlayerPurchaseType);
        // A segment of 3 is written to the profile and raises the override flag; 0 changes
        // neither.
        Assert.Equal(expected >= 1 ? expected : group, h.Common.AdsPredictUserGroup);
        Assert.Equal(expected >= 1, h.Common.AdsUserGroupMarketingOverride);
    }

    [Fact]
    public async Task AnEmptyCampaignAnswersUnknownWithoutACall()
    {
        await using var h = await LoggedIn();
        PlayerPurchaseType? answer = null;
        // The answer is asserted before the harness is moved on, so the callback has to run inside
        // this call. Starting from null tells an UNKNOWN answer apart from no answer.
        PlayerPropertiesManager.Instance.FetchMarketingOverrides(t => answer = t);
        Assert.Equal(PlayerPurchaseType.UNKNOWN, answer);
        h.Cloud.Run(0.5);
        Assert.Equal(0, h.Cloud.Requests(Configs));
    }

    [Fact]
    public async Task TwoSyncsSendOneRequestAndTheRecordIsStored()
    {
        await using var h = await LoggedIn();
        h.Server.Personas = new Personas { PlayerId = 77, Country = "NZ" };
        var results = new List<bool>();
        PlayerPropertiesManager.Instance.Sync(results.Add);
        // While the first sync is still waiting, a second one is answered false at once and sends
        // nothing. That is why false comes first in the list, and the true of the first call
        // follows once the server has replied.
        PlayerPropertiesManager.Instance.Sync(results.Add);
        Assert.Equal([false], results);
        h.Cloud.Until(() => results.Count == 2, 5);
        Assert.Equal([false, true], results);
        Assert.Equal(1, h.Cloud.Requests("/api/personas"));
        Assert.True(PlayerPropertiesManager.Instance.IsInitialized);
        Assert.Equal("NZ", PlayerPropertiesManager.Instance.PlayerProperties.Country);
        // The preference holds the protobuf message as base64 text, so it is decoded and parsed
        // here to prove that the saved copy carries the server's player id.
        var stored = Personas.Parser.ParseFrom(Convert.FromBase64String(Prefs.GetString(PlayerPropertiesManager.PlayerPropertiesKey)));
        Assert.Equal(77ul, stored.PlayerId);
    }

    [Fact]
    public async Task ADamagedStoredRecordIsLoggedAndIgnored()
    {
        // The percent sign is outside the base64 alphabet, so decoding this value must fail. Init
        // has to log that and still report true after the wait below.
        await using var h = await LoggedIn(_ => Prefs.SetString(PlayerPropertiesManager.PlayerPropertiesKey, "%%not base64%%"));
        bool? result = null;
        PlayerPropertiesManager.Instance.Init(r => result = r);
        Assert.Contains(h.Cloud.Lines, l => l.StartsWith("PlayerPropertiesPb is damaged", StringComparison.Ordinal));
        h.Cloud.Until(() => result != null, 5);
        Assert.True(result);
    }
}
