/*
 * Drives tracking rules from end to end: a rule is added to BIManager, game events are sent
 * through it, and two recording SDKs show what reached the attribution and analytics plug-ins. The
 * constructor builds the shared static state afresh for each test and Dispose clears it again. The
 * recorders must be in OutsideServices before the SDK is initialized, and the analytics plug-in
 * counts as ready only once FirebaseState is marked initialized.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Nubrix;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;
using Mx = ZorvikU3DSDK.Network.API.Protocol.BiEventMoxaro.Types;

namespace Moxaro.Sdk.Tests.Plugins;

/// <summary>A game event with a tracking rule goes once to the plug-ins the rule names, started by the hub on recording SDKs.</summary>
public sealed class TrackingRulesTests : IDisposable
{
    private readonly PluginScope _scope;
    private readonly RecordingAttributionSdk _attribution = new();
    private readonly RecordingFirebaseSdk _firebase = new();

    public TrackingRulesTests()
    {
        Application.StartHeadless();
        BI.ResetForTests();
        FirebaseState.ResetForTests();
        _scope = new PluginScope("""{"m_Map": {"Adjust": {"appToken": "", "events": []}, "FireBase": {}}}""");
        OutsideServices.Attribution = _attribution;
        OutsideServices.Firebase = _firebase;
        AttributionReceiver.Register();
        SDK.GetInstance().Initialize(false);
        FirebaseState.Instance.Initialized = true;
    }

    public void Dispose()
    {
        // The state is static, so a rule or ready flag left behind here could leak into the next
        // test.
        _scope.Dispose();
        BI.ResetForTests();
        FirebaseState.ResetForTests();
        Application.Reset();
    }

    private static void Send(Mx.GameEventType type) =>
        BIManager.Instance.SendEvent(new BiEventMoxaro { GameEvent = new Mx.GameEvent { GameEventType = type } });

    /// <summary>
    /// In the fourth row the attribution flag is on but the token is empty: nothing is tracked
    /// there, while the analytics side still logs the event.
    /// </summary>
    [Theory]
    [InlineData(true, true, "tok-1", "tok-1", true)]
    [InlineData(true, false, "tok-1", "tok-1", false)]
    [InlineData(false, true, "tok-1", null, true)]
    [InlineData(true, true, "", null, true)]
    [InlineData(false, false, "tok-1", null, false)]
    public void A_ruled_event_goes_once_to_each_plugin_the_rule_enables(bool adjust, bool firebase, string token, string? tracked, bool logged)
    {
        // The key ignores underscores and case, so the wire name finds the rule of the enumeration's name.
        BIManager.Instance.AddThirdPartyTrackingConfig("GAME_EVENT_FTE_LAUNCH_APP",
            new ThirdPartyTrackingConfig { eventName = "launch", enableAdjust = adjust, enableFirebase = firebase, adjustEventToken = token });

        Send(Mx.GameEventType.GameEventFteLaunchApp);
        // This event has no rule. Were it forwarded anyway, the exact lists below would hold one
        // entry too many.
        Send(Mx.GameEventType.GameEventFteLevelstart);

        Assert.Equal(tracked == null ? [] : new[] { tracked }, _attribution.Events.Select(e => e.Token));
        Assert.All(_attribution.Events, e => Assert.Empty(e.PartnerParameters));
        Assert.Equal(logged ? ["event GameEventFteLaunchApp param={}"] : Array.Empty<string>(), _firebase.Calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_rule_or_before_the_analytics_plugin_is_ready_nothing_is_forwarded()
    {
        Send(Mx.GameEventType.GameEventFteLaunchApp);
        // Each send isolates one cause: the first had a ready plug-in but no rule, the second has
        // a rule but no ready plug-in.
        FirebaseState.Instance.Initialized = false;
        BIManager.Instance.AddThirdPartyTrackingConfig("GameEventFteLaunchApp", new ThirdPartyTrackingConfig { enableFirebase = true });
        Send(Mx.GameEventType.GameEventFteLaunchApp);

        Assert.Empty(_attribution.Events);
        Assert.DoesNotContain(_firebase.Calls, c => c.StartsWith("event ", StringComparison.Ordinal));
    }
}
