/*
 * Follows attribution facts from a recording SDK through the plug-in into the common record, then
 * on to the login message and the campaign lookup. Started wires the plug-in and reports one
 * attribution; each test then runs the cloud loop so the refresh can copy the facts before
 * asserting. One test begins with those fields unset, the other with some already filled, to show
 * that existing values win. Both finish by resetting the shared plug-in state.
 */
using System.Globalization;
using Moxaro.Engine.Outside;
using Moxaro.Sdk.Tests.Plugins;
using Nubrix;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>The common record's refresh takes the attribution plug-in's facts, which then reach the login and the campaign lookup.</summary>
public sealed class AttributionFactsTests
{
    /// <summary>
    /// Each field has a distinct value, so a fact copied into the wrong field fails the comparison.
    /// </summary>
    private static readonly AttributionData Invite = new()
    {
        TrackerName = "Invite", ClickLabel = "ABC", Network = "net", Campaign = "Summer Sale US", Adgroup = "group", Creative = "banner",
    };

    /// <summary>The hub started with the attribution plug-in on a recording SDK that knows its ids, and one attribution reported; the account not started.</summary>
    private static async Task<(AccountHarness H, RecordingAttributionSdk Sdk)> Started(Action<AccountHarness>? seed = null)
    {
        var sdk = new RecordingAttributionSdk { Adid = "adid-1", Idfa = "idfa-1" };
        // The setup runs as the harness seed, after the harness has reset the SDK hub; done
        // earlier, that reset would come after it. The recording SDK and the config are in place
        // before Initialize creates the plug-in, and the caller's seed runs last, still ahead of
        // the first report.
        var h = await AccountHarness.StartAsync(h =>
        {
            PluginScope.Reset();
            PluginScope.SetConfig("""{"m_Map": {"Adjust": {"appToken": "", "events": []}}}""");
            OutsideServices.Attribution = sdk;
            AttributionReceiver.Register();
            SDK.GetInstance().Initialize(false);
            Assert.NotNull(SDK.GetInstance().adjustPlugin);
            seed?.Invoke(h);
        }, start: false);
        sdk.RaiseAttributionChanged(Invite);
        return (h, sdk);
    }

    [Fact]
    public async Task The_refresh_takes_the_facts_and_the_login_and_campaign_lookup_carry_them()
    {
        var (h, sdk) = await Started(h => h.Common.FirebaseInstanceId = "fcm-token");
        try
        {
            // The record is filled by a refresh while the loop runs, not by the report itself, so
            // the asserts come after this run.
            h.Cloud.Run(3.5);
            var marketing = h.Common.Marketing;
            Assert.Equal(("adid-1", "ABC", "idfa-1"), (h.Common.AdjustId, h.Common.InviteCode, h.Common.Idfa));
            Assert.Equal(("Invite", "net", "Summer Sale US", "group", "banner", "ABC"),
                (marketing.Tracker, marketing.Network, marketing.Campaign, marketing.AdGroup, marketing.Creative, marketing.ClickLabel));
            Assert.Contains("push token", sdk.Calls);
            // No player id exists before login, so the callback must not have been sent yet; the
            // same call is expected once login has assigned an id.
            Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("callback playerId=", StringComparison.Ordinal));

            h.Account.Init();
            Assert.True(h.LoginNow());
            Assert.NotEqual(0UL, h.Common.PlayerId);
            var login = h.Logins.Last();
            Assert.Equal(("adid-1", "ABC", "idfa-1"), (login.AdjustId, login.InviteCode, login.Idfa));
            h.Cloud.Run(8);
            Assert.Contains("callback playerId=" + h.Common.PlayerId.ToString(CultureInfo.InvariantCulture), sdk.Calls);

            // The key "summer" is neither the full campaign name nor in its case, yet "Summer Sale
            // US" must still resolve to its value, 2.
            h.Server.ClientConfig["campaigns_group"] = """{"summer":2}""";
            PlayerPurchaseType? answer = null;
            PlayerPropertiesManager.Instance.FetchMarketingOverrides(t => answer = t);
            h.Cloud.Until(() => answer != null, 10);
            Assert.Equal((PlayerPurchaseType)2, answer);
        }
        finally
        {
            await h.DisposeAsync();
            PluginScope.Reset();
        }
    }

    /// <summary>
    /// Keeping is decided field by field: the seeded id, invite code and campaign survive, while
    /// the unseeded Idfa and network are filled in.
    /// </summary>
    [Fact]
    public async Task A_fact_the_record_already_holds_is_kept()
    {
        var (h, sdk) = await Started(h =>
        {
            h.Common.AdjustId = "earlier-adid";
            h.Common.InviteCode = "EARLIER";
            h.Common.Marketing.Campaign = "Earlier Campaign";
        });
        try
        {
            // This second report arrives before any refresh has run, so the empty network field
            // takes "later-net" and not the first report's "net".
            sdk.RaiseAttributionChanged(new AttributionData { TrackerName = "Invite", ClickLabel = "LATER", Campaign = "Later", Network = "later-net" });
            h.Cloud.Run(3.5);

            Assert.Equal(("earlier-adid", "EARLIER", "idfa-1"), (h.Common.AdjustId, h.Common.InviteCode, h.Common.Idfa));
            Assert.Equal(("Earlier Campaign", "later-net"), (h.Common.Marketing.Campaign, h.Common.Marketing.Network));
            // No FirebaseInstanceId was seeded here, so unlike in the other test no push token
            // reaches the SDK.
            Assert.DoesNotContain("push token", sdk.Calls);
        }
        finally
        {
            await h.DisposeAsync();
            PluginScope.Reset();
        }
    }
}
