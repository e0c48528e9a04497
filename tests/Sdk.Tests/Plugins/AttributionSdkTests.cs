/*
 * Starts the SDK hub with a JSON plug-in configuration and a recording attribution SDK, then
 * raises that SDK's callbacks and compares the log lines written from that point on. The
 * constructor puts the engine, the configuration, the recording SDK and the receiver in place
 * before hub.Initialize starts the plug-in. One table of expected lines feeds two theories: raised
 * on the test's own thread, a callback logs at once; raised on another thread, it waits for the
 * next Application.Step.
 */
using System.Text.Json.Nodes;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Nubrix;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Plugins;

/// <summary>The attribution plug-in started by the hub on the recording SDK: the configuration it gives and each callback raised through the SDK.</summary>
public sealed class AttributionSdkTests : IDisposable
{
    private readonly bool _oldDebug = DebugUtil.LogEnable;
    /// <summary>
    /// Holds the plug-in configuration and the log that the tests read through Lines.
    /// </summary>
    private readonly PluginScope _scope;
    private readonly RecordingAttributionSdk _sdk = new();
    private readonly AdjustPlugin _plugin;

    public AttributionSdkTests()
    {
        // The thread that runs this becomes the engine's main thread, which is what the two
        // callback theories depend on.
        Application.StartHeadless();
        _scope = new PluginScope("""{"m_Map": {"Adjust": {"appToken": "app-token-secret", "events": []}}}""");
        // Both this and the receiver registration must come before hub.Initialize, since the
        // plug-in is started inside that call and hands its configuration to the SDK there.
        OutsideServices.Attribution = _sdk;
        AttributionReceiver.Register();
        DebugUtil.LogEnable = true;
        var hub = SDK.GetInstance();
        hub.Initialize(false);
        // Fails the test at once if the hub started no plug-in or one of another type.
        _plugin = Assert.IsType<AdjustPlugin>(hub.adjustPlugin);
    }

    /// <summary>
    /// The engine is reset last, as it was started first.
    /// </summary>
    public void Dispose()
    {
        _scope.Dispose();
        DebugUtil.LogEnable = _oldDebug;
        Application.Reset();
    }

    /// <summary>
    /// Builds a new list on each read, so a test sees the lines logged up to that moment and can
    /// skip those counted earlier.
    /// </summary>
    private List<string> Lines => _scope.Log.Lines.Select(l => l.Text).ToList();

    [Fact]
    public void The_start_gives_the_configuration_and_registers_all_six_callbacks_on_the_receiver()
    {
        var config = _sdk.Config!;

        // HasAppToken is the sign that the token arrived. The recorded configuration shows an
        // empty one, and the token's text must appear neither in the log nor in the
        // configuration's ToString.
        Assert.True(_sdk.HasAppToken);
        Assert.Equal("", config.AppToken);
        Assert.Equal(
            (AttributionEnvironment.Production, AttributionLogLevel.Info, false, true, true, 10.0, "Adjust"),
            (config.Environment, config.LogLevel, config.SendInBackground, config.EventBufferingEnabled, config.LaunchDeferredDeeplink, config.DelayStart, config.ReceiverName));
        Assert.NotNull(config.AttributionChanged);
        Assert.NotNull(config.EventSuccess);
        Assert.NotNull(config.EventFailure);
        Assert.NotNull(config.SessionSuccess);
        Assert.NotNull(config.SessionFailure);
        Assert.NotNull(config.DeferredDeeplink);
        // A message from the SDK itself goes through this delegate and has to reach the engine log
        // unchanged.
        config.LogDelegate!("sdk says hello");
        Assert.Contains("sdk says hello", Lines);
        Assert.DoesNotContain(Lines, l => l.Contains("app-token-secret", StringComparison.Ordinal));
        Assert.DoesNotContain("app-token-secret", config.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Shared by the rows with every field; it is logged as compact JSON, {"status":"ok"}, without
    /// spaces.
    /// </summary>
    private static readonly JsonObject Response = new() { ["status"] = "ok" };

    /// <summary>Each callback with every field, then with none: the header, the present fields in order, and the retry line of a failure always.</summary>
    public static TheoryData<string, bool, string[]> Callbacks => new()
    {
        { "event success", true, ["Event tracked successfully!", "Message: m", "Timestamp: t", "Adid: a", "EventToken: e", "CallbackId: c", "JsonResponse: {\"status\":\"ok\"}"] },
        { "event success", false, ["Event tracked successfully!"] },
        { "event failure", true, ["Event tracking failed!", "Message: m", "Timestamp: t", "Adid: a", "EventToken: e", "CallbackId: c", "JsonResponse: {\"status\":\"ok\"}", "WillRetry: True"] },
        { "event failure", false, ["Event tracking failed!", "WillRetry: False"] },
        { "session success", true, ["Session tracked successfully!", "Message: m", "Timestamp: t", "Adid: a", "JsonResponse: {\"status\":\"ok\"}"] },
        { "session success", false, ["Session tracked successfully!"] },
        { "session failure", true, ["Session tracking failed!", "Message: m", "Timestamp: t", "Adid: a", "JsonResponse: {\"status\":\"ok\"}", "WillRetry: True"] },
        { "session failure", false, ["Session tracking failed!", "WillRetry: False"] },
        { "deferred deep link", true, ["Deferred deeplink reported!", "Deeplink URL: moxaro://open?x=1"] },
        { "deferred deep link", false, ["Deferred deeplink reported!", "Deeplink URL is null!"] },
        { "attribution", true, ["Attribution changed!", "Tracker name: Invite", "Tracker token: tt", "Network: n", "Campaign: c", "Adgroup: g", "Creative: cr", "Click label: ABC", "ADID: a"] },
        { "attribution", false, ["Attribution changed!"] },
    };

    /// <summary>
    /// Raises the callback a row names. Without full, the callback gets an object with no field
    /// set, while the deep link gets a null URL. The default arm serves "attribution", so a
    /// misspelt name would land there as well.
    /// </summary>
    private void Raise(string callback, bool full)
    {
        var eventResponse = full
            ? new AttributionEventResponse { Message = "m", Timestamp = "t", Adid = "a", EventToken = "e", CallbackId = "c", JsonResponse = Response, WillRetry = true }
            : new AttributionEventResponse();
        var sessionResponse = full
            ? new AttributionSessionResponse { Message = "m", Timestamp = "t", Adid = "a", JsonResponse = Response, WillRetry = true }
            : new AttributionSessionResponse();
        switch (callback)
        {
            case "event success": _sdk.RaiseEventSuccess(eventResponse); break;
            case "event failure": _sdk.RaiseEventFailure(eventResponse); break;
            case "session success": _sdk.RaiseSessionSuccess(sessionResponse); break;
            case "session failure": _sdk.RaiseSessionFailure(sessionResponse); break;
            case "deferred deep link": _sdk.RaiseDeferredDeeplink(full ? "moxaro://open?x=1" : null); break;
            default:
                _sdk.RaiseAttributionChanged(full
                    ? new AttributionData { TrackerName = "Invite", TrackerToken = "tt", Network = "n", Campaign = "c", Adgroup = "g", Creative = "cr", ClickLabel = "ABC", Adid = "a" }
                    : new AttributionData());
                break;
        }
    }

    /// <summary>
    /// Runs on the thread that started the engine, so the lines are expected without a Step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Each_callback_raised_through_the_sdk_logs_its_header_and_present_fields(string callback, bool full, string[] expected)
    {
        // Marks where the start-up lines end. The equality below covers everything after it, so an
        // extra, missing or reordered line fails.
        var before = _scope.Log.Lines.Count;

        Raise(callback, full);

        Assert.Equal(expected, Lines.Skip(before));
    }

    /// <summary>
    /// Checks both halves of the hand-over: nothing happens on the SDK's thread, and the next frame
    /// does all of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callbacks))]
    public void A_callback_from_another_thread_runs_on_the_main_thread_at_the_next_frame(string callback, bool full, string[] expected)
    {
        var before = _scope.Log.Lines.Count;
        // Events queued during the start are counted here so that they can be skipped when the new
        // one is looked for.
        var queued = BIManager.Instance.QueuedEvents().Length;

        // A thread of its own: a pool thread could be the one the engine was started on.
        var sdkThread = new Thread(() => Raise(callback, full));
        sdkThread.Start();
        // After Join the callback has returned, so an unchanged log means the work was put off to
        // a frame, not that it had yet to run.
        sdkThread.Join();

        Assert.Equal(before, _scope.Log.Lines.Count);
        Assert.Null(_plugin.attributionData);
        Application.Step();
        Assert.Equal(expected, Lines.Skip(before));
        if (callback != "attribution") return;
        Assert.NotNull(_plugin.attributionData);
        // With every field set the invite code is the click label, ABC. With none it stays null,
        // though attributionData is still set.
        Assert.Equal(full ? "ABC" : null, _plugin.inviteCode);
        // Payloads of another kind parse with a null CommonGameEvent and are dropped. One
        // AdjustIdUpdated event must remain, for the empty attribution as well as the full one.
        var sent = BIManager.Instance.QueuedEvents().Skip(queued).Select(e => BiEventCommon.Parser.ParseFrom(e.Payload).CommonGameEvent).Where(c => c != null);
        Assert.Equal(BiEventCommon.Types.CommonGameEventType.AdjustIdUpdated, Assert.Single(sent).CommonGameEventType);
    }
}
