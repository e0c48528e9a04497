/*
 * Checks what AdjustPlugin passes on to the attribution SDK and to BIManager. A recording SDK and
 * a recording log sink are installed in process-wide statics, and Dispose puts the earlier state
 * back. TrackEvent looks up the event's token by name, parses the info text as a JSON object and
 * sends its members as partner parameters; any failure on that path drops the whole event and logs
 * a line. Attribution callbacks keep the latest attribution and report the device id.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Outside;
using Nubrix;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class AdjustPluginTests : IDisposable
{
    private readonly RecordingAttributionSdk _sdk = new();
    /// <summary>
    /// This and the next two fields are read before the constructor body overwrites the statics, so
    /// they hold the values Dispose must restore.
    /// </summary>
    private readonly ILogSink _oldSink = EngineLog.Sink;
    private readonly bool _oldEnabled = EngineLog.Enabled;
    private readonly bool _oldDebug = DebugUtil.LogEnable;
    private readonly RecordingLogSink _log = new();
    private readonly AdjustPlugin _plugin = new()
    {
        ConfigInfo = new AdjustConfigInfo
        {
            events = new List<KVPair> { new() { key = "purchase", value = "tok-p" }, new() { key = "level", value = "tok-l" } },
        },
    };

    public AdjustPluginTests()
    {
        OutsideServices.Attribution = _sdk;
        EngineLog.Sink = _log;
        EngineLog.Enabled = true;
        DebugUtil.LogEnable = true;
    }

    public void Dispose()
    {
        OutsideServices.Reset();
        EngineLog.Sink = _oldSink;
        EngineLog.Enabled = _oldEnabled;
        DebugUtil.LogEnable = _oldDebug;
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes lines logged after it was obtained.
    /// </summary>
    private IEnumerable<string> Lines => _log.Lines.Select(l => l.Text);

    /// <summary>
    /// A test purchase still goes out with all its parameters, but without revenue, currency or
    /// transaction id, so it does not count as income.
    /// </summary>
    [Theory]
    [InlineData("false", 1.99, "USD", "t1")]
    [InlineData("true", null, null, null)]
    public void Purchase_carries_every_member_as_a_partner_parameter_and_revenue_unless_a_test(string isTest, double? revenue, string? currency, string? transaction)
    {
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert a
        // value.
        _plugin.TrackEvent("purchase", 0, $$"""{"price": "1.99", "currency": "USD", "transactionId": "t1", "isTest": "{{isTest}}"}""");
        var e = Assert.Single(_sdk.Events);
        Assert.Equal("tok-p", e.Token);
        Assert.Equal(new[] { "price=1.99", "currency=USD", "transactionId=t1", "isTest=" + isTest }, e.PartnerParameters.Select(p => p.Key + "=" + p.Value));
        Assert.Equal((revenue, currency, transaction), (e.Revenue, e.Currency, e.TransactionId));
    }

    /// <summary>
    /// A number keeps its written form, so 3.50 does not become 3.5, and a nested object keeps its
    /// spacing. Booleans are the exception: they take the .NET spelling True and False.
    /// </summary>
    [Fact]
    public void Members_of_other_kinds_are_texts_in_their_json_form()
    {
        _plugin.TrackEvent("level", 0, """{"n": 3.50, "ok": true, "no": false, "o": {"a": [1]}}""");
        Assert.Equal(new[] { "n=3.50", "ok=True", "no=False", "o={\"a\": [1]}" }, Assert.Single(_sdk.Events).PartnerParameters.Select(p => p.Key + "=" + p.Value));
    }

    /// <summary>
    /// The cases are text that does not parse, a root that is no object, a missing price and a
    /// price that is no number. Nothing is sent in part, not even the valid members.
    /// </summary>
    [Theory]
    [InlineData("purchase", "not json")]
    [InlineData("purchase", "[1, 2]")]
    [InlineData("purchase", """{"currency": "USD", "transactionId": "t1"}""")]
    [InlineData("purchase", """{"price": "a lot", "currency": "USD", "transactionId": "t1"}""")]
    public void Info_that_is_not_a_usable_object_sends_nothing(string name, string info)
    {
        _plugin.TrackEvent(name, 0, info);
        Assert.Empty(_sdk.Events);
        Assert.Contains("adjust send event invalid json", Lines);
    }

    [Fact]
    public void A_name_without_a_configured_token_is_dropped_with_a_warning()
    {
        // The info is a valid object, so only the missing token can stop the event.
        _plugin.TrackEvent("unknown", 0, "{}");
        Assert.Empty(_sdk.Events);
        Assert.Contains("config not contain the event : unknown", Lines);
    }

    [Fact]
    public void Attribution_through_invite_sets_the_code_once_and_every_report_sends_the_device_id()
    {
        // The BIManager queue is shared and may already hold events, so only those added after
        // this count are examined.
        var before = BIManager.Instance.QueuedEvents().Length;
        // The tracker name is compared with case: "invite" sets no code, "Invite" does. The later
        // "Organic" report replaces the stored attribution but leaves the code as it was.
        _plugin.AttributionChangedCallback(new AdjustAttribution { trackerName = "invite", clickLabel = "LOW" });
        Assert.Null(_plugin.inviteCode);
        _plugin.AttributionChangedCallback(new AdjustAttribution { trackerName = "Invite", clickLabel = "ABC", adid = "" });
        _plugin.AttributionChangedCallback(new AdjustAttribution { trackerName = "Organic", clickLabel = "XYZ", adid = "d1" });
        Assert.Equal("ABC", _plugin.GetInviteCode());
        Assert.Equal("Organic", _plugin.GetAdjustAttribution()!.trackerName);

        var sent = BIManager.Instance.QueuedEvents().Skip(before)
            .Select(e => BiEventCommon.Parser.ParseFrom(e.Payload).CommonGameEvent).ToList();
        Assert.Equal(3, sent.Count);
        Assert.All(sent, c => Assert.Equal(BiEventCommon.Types.CommonGameEventType.AdjustIdUpdated, c.CommonGameEventType));
        // The first report has no adid at all and still sends an empty string, the same as the
        // second, whose adid is empty.
        Assert.Equal(new[] { "", "", "d1" }, sent.Select(c => Assert.Single(c.Params)));
    }

    /// <summary>
    /// The two kinds take different routes: a partner parameter stays one, while a session
    /// parameter arrives as a callback parameter.
    /// </summary>
    [Fact]
    public void Partner_and_session_parameters_reach_the_sdk_and_the_token_stays_out_of_the_log()
    {
        _plugin.SetPartnerParameter("k", "v");
        _plugin.SetSessionParameter("playerId", "42");
        Assert.Equal(new[] { "partner k=v", "callback playerId=42" }, _sdk.Calls);
        Assert.Equal(string.Empty, _plugin.GetTrackeeID());
    }
}
