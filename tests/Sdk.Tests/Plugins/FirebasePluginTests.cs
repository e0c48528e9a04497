/*
 * Checks that the Firebase plugin holds back its calls until an asynchronous dependency check has
 * passed, and then forwards events, tokens, links and the player id. Each test runs on a started
 * game host with a recording SDK in place of the real one. Start creates the plugin with a chosen
 * check status, game frames let its component run, and WaitForCheck blocks until the shared
 * FirebaseState reports success. That state and the outside services are static, so they are reset
 * around each test.
 */
using Moxaro.Engine.Outside;
using Moxaro.Engine.Scene;
using Moxaro.Sdk.Tests.Host;
using Nubrix;
using SDKEvents;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class FirebasePluginTests : IDisposable
{
    private readonly RecordingFirebaseSdk _sdk = new();
    private readonly HostedGame _game;

    public FirebasePluginTests()
    {
        // Static state outlives a test instance, so a check passed in an earlier test would
        // otherwise make this one look initialised from the start.
        FirebaseState.ResetForTests();
        _game = HostedGame.Started();
        OutsideServices.Firebase = _sdk;
    }

    public void Dispose()
    {
        _game.Dispose();
        OutsideServices.Reset();
        FirebaseState.ResetForTests();
    }

    /// <summary>
    /// The status has to be set before Initialize, because the check started later answers with it;
    /// these tests use 0 for a pass and 2 for missing dependencies.
    /// </summary>
    private FirebasePlugin Start(int status)
    {
        _sdk.Status = status;
        var plugin = new FirebasePlugin();
        plugin.Initialize();
        Assert.NotNull(SceneManager.FindFirst<CrashlyticsInit>());
        return plugin;
    }

    // The check completes on a worker thread, after the component's first frame.
    private void WaitForCheck()
    {
        // Stepping frames gets the check started, but its result arrives in real time, hence the
        // wait of up to five seconds.
        _game.Step(3);
        Assert.True(_sdk.Checks > 0, "no check was started");
        Assert.True(SpinWait.SpinUntil(() => FirebaseState.Instance.Initialized, 5000), "the dependency check did not pass");
    }

    [Fact]
    public void Unavailable_dependencies_leave_every_call_skipped()
    {
        var plugin = Start(2);
        plugin.TrackEvent("level_start", 0, "{}");
        _game.Step(3);
        Assert.True(SpinWait.SpinUntil(() => _sdk.Checks > 0, 5000));
        // A counted check may not have had its result handled yet; the pause gives a wrongly set
        // flag time to show before the assertions.
        Thread.Sleep(100);
        plugin.TrackEvent("level_start", 0, "{}");
        Assert.False(FirebaseState.Instance.Initialized);
        Assert.Empty(_sdk.Calls);
    }

    [Fact]
    public void Events_are_logged_only_once_the_check_passed()
    {
        var plugin = Start(0);
        plugin.TrackEvent("before", 0, "{}");
        WaitForCheck();
        plugin.TrackEvent("after", 0, "{\"a\":1}");
        // Expects one single entry, which shows that "before" was dropped and not queued for
        // replay after the check.
        Assert.Equal(new[] { "event after param={\"a\":1}" }, _sdk.Calls.Where(c => c.StartsWith("event", StringComparison.Ordinal)));
        Assert.Equal("firebase", plugin.GetTrackeeID());
    }

    [Fact]
    public async Task Token_and_link_from_a_worker_thread_reach_the_host_events_and_analytics()
    {
        Start(0);
        WaitForCheck();
        string? token = null;
        string? campaign = null;
        var a = EventManager.Instance.Subscribe<FirebaseInstanceIdReceived>(e => token = e.FirebaseInstanceId);
        var b = EventManager.Instance.Subscribe<DeepLinkEvent>(e => campaign = e.rawData?["route"]);
        // The host may already have queued events, so the count taken here lets the later Skip
        // look at new ones only.
        var before = BIManager.Instance.QueuedEvents().Length;
        // Awaiting the worker means both raises have returned before the handlers are unsubscribed
        // and the captured values are read.
        await Task.Run(() =>
        {
            _sdk.RaiseToken("tok-1");
            _sdk.RaiseLink(new Uri("https://moxaro.example/open?route=spring&x=1"));
        });
        EventManager.Instance.Unsubscribe(a);
        EventManager.Instance.Unsubscribe(b);
        Assert.Equal(("tok-1", "spring"), (token, campaign));
        var sent = BIManager.Instance.QueuedEvents().Skip(before).Select(e => BiEventCommon.Parser.ParseFrom(e.Payload).CommonGameEvent).ToList();
        Assert.Contains(sent, c => c.CommonGameEventType == BiEventCommon.Types.CommonGameEventType.FirebaseIdUpdated && c.Params.SequenceEqual(new[] { "tok-1" }));
    }

    [Fact]
    public void Player_id_zero_sets_no_user_id_and_the_first_frame_after_it_is_known_sets_it_once()
    {
        // The records come from the recorded host; the storage manager only has to have started.
        StorageManager.Instance.Init([]);
        Start(0);
        WaitForCheck();
        var common = ZorvikU3DSDK.Storage.common!;
        // Zero counts as "not known yet": three frames pass without a user call, and the component
        // keeps looking until an id appears.
        common.PlayerId = 0;
        _game.Step(3);
        Assert.DoesNotContain(_sdk.Calls, c => c.Contains("user", StringComparison.Ordinal));

        common.PlayerId = 42;
        _game.Step(1);
        Assert.Equal(new[] { "user 42", "crash user 42" }, _sdk.Calls.Where(c => c.Contains("user", StringComparison.Ordinal)));

        common.PlayerId = 43;
        _game.Step(3);
        // The total stays at the two calls made for 42, so a later change to 43 is not forwarded.
        Assert.Equal(2, _sdk.Calls.Count(c => c.Contains("user", StringComparison.Ordinal)));
    }
}
