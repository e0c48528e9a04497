/*
 * Checks AdsManager together with its dispatcher, from a unit's load to the end of its play. A
 * load report puts the unit in the ready list for its type at once; a play takes one out and
 * offers it to the provider, and fails before returning if that is impossible. Close, watched and
 * display-failure reports, like the tracking records, have no visible effect until Update drains
 * the queue. Tests therefore call Update by hand and compare the outcomes before and after it.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Nubrix;
using Nubrix.PluginStructs;
using AdEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.AdEventType;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class AdsManagerTests : IDisposable
{
    private readonly PluginScope _scope;
    private readonly FakeAdsProvider _provider = new();
    private readonly FakeLoginService _login = new();
    private readonly List<string> _outcomes = new();

    public AdsManagerTests()
    {
        Application.StartHeadless();
        _scope = new PluginScope();
        Reachability.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Must precede Initialize, which creates the provider and starts it.
        AdsManager.ProviderFactory = () => _provider;
        SDK.GetInstance().Initialize(false);
        SDK.GetInstance().loginService = _login;
    }

    /// <summary>
    /// Looked up on each use, because a test that resets the SDK and initialises it again gets a
    /// new manager and a new dispatcher.
    /// </summary>
    private AdsManager Ads => SDK.GetInstance().m_AdsManager!;

    private AdsEventDispatcher Hub => SDK.GetInstance().m_AdsDispather!;

    public void Dispose()
    {
        _scope.Dispose();
        Application.Reset();
    }

    private static AdsUnitDefine Unit(AD_Type type, float floor = 0, int weight = 0) =>
        new() { m_Type = type, m_PluginName = "MAX", m_EcpmFloor = floor, m_Weight = weight };

    /// <summary>
    /// Each play leaves "name done" or "name failed" in _outcomes, so the list shows which callback
    /// ran, in what order and how often.
    /// </summary>
    private void Play(bool reward, string name)
    {
        if (reward) Ads.PlayReward(() => _outcomes.Add(name + " done"), name, () => _outcomes.Add(name + " failed"));
        else Ads.PlayInterstitial(() => _outcomes.Add(name + " done"), name, () => _outcomes.Add(name + " failed"));
    }

    [Fact]
    public void Start_registers_the_provider_and_asks_it_to_preload()
    {
        Assert.Same(_provider, Ads.m_PluginsMap["MAX"]);
        Assert.Equal(100, Ads.m_ProviderWeightMap[_provider]);
        Assert.Equal(new[] { "Initialize", "PreloadAds" }, _provider.Calls);
    }

    /// <summary>
    /// Both keys sort downwards and the floor decides first: the unit with floor 1.0 comes last
    /// although its weight of 9 is the highest.
    /// </summary>
    [Fact]
    public void Units_order_by_floor_then_weight()
    {
        var list = new List<AdsUnitDefine> { Unit(AD_Type.Interstitial, 2.5f, 1), Unit(AD_Type.Interstitial, 2.5f, 3), Unit(AD_Type.Interstitial, 1.0f, 9) };
        AdDispatcher.SortAdUnits(list);
        Assert.Equal(new[] { (2.5f, 3), (2.5f, 1), (1.0f, 9) }, list.Select(u => (u.m_EcpmFloor, u.m_Weight)));
    }

    /// <summary>
    /// The higher floor is played first although it was loaded second, which leaves low in the
    /// list. The third play finds nothing and fails inside the call, with no Update needed.
    /// </summary>
    [Fact]
    public void Two_loads_serve_two_plays_and_the_third_fails_before_the_call_returns()
    {
        var low = Unit(AD_Type.Interstitial, 1);
        var high = Unit(AD_Type.Interstitial, 2);
        Hub.ProcessAdsLoaded(low, null);
        Hub.ProcessAdsLoaded(high, null);
        Play(false, "a");
        Assert.Equal(new[] { low }, Ads.m_InterstitialReady);
        Play(false, "b");
        Assert.Empty(Ads.m_InterstitialReady);
        Play(false, "c");
        Assert.Equal(new[] { "c failed" }, _outcomes);
        Assert.Equal(2, _provider.Calls.Count(c => c.StartsWith("PlayAds Interstitial", StringComparison.Ordinal)));
        // The start records and impressions of both plays are sent only by this drain.
        Ads.Update(0);
        Assert.Equal(2, _scope.Records.Ads.Count(r => r.AdEventType == AdEventType.PlayStart));
        Assert.Equal(2, _login.AdEvents.Count(e => e == (AD_Type.Interstitial, AD_Event_Type.Impression)));
    }

    /// <summary>
    /// A reward checks the network before touching its list, so the unit stays for a later try. An
    /// interstitial makes no such check and goes to the provider.
    /// </summary>
    [Fact]
    public void Without_reachability_a_reward_fails_untouched_while_an_interstitial_still_plays()
    {
        Hub.ProcessAdsLoaded(Unit(AD_Type.RewardVideo), null);
        Hub.ProcessAdsLoaded(Unit(AD_Type.Interstitial), null);
        Reachability.Override = NetworkReachability.NotReachable;
        Play(true, "r");
        Assert.Equal(new[] { "r failed" }, _outcomes);
        Assert.Single(Ads.m_RewardReady);
        Play(false, "i");
        Assert.Contains("PlayAds Interstitial i", _provider.Calls);
        Assert.Equal(new[] { "r failed" }, _outcomes);
    }

    /// <summary>
    /// The unit leaves the list before the provider is asked and is not put back on refusal, so the
    /// next play needs a new load.
    /// </summary>
    [Fact]
    public void Refusing_provider_fails_the_request_sends_nothing_and_the_unit_is_gone()
    {
        _provider.Accept = false;
        Hub.ProcessAdsLoaded(Unit(AD_Type.RewardVideo), null);
        Play(true, "r");
        Ads.Update(0);
        Assert.Equal(new[] { "r failed" }, _outcomes);
        Assert.Empty(Ads.m_RewardReady);
        Assert.Empty(_login.AdEvents);
        Assert.DoesNotContain(_scope.Records.Ads, r => r.AdEventType == AdEventType.PlayStart);
    }

    /// <summary>
    /// Code 0 counts as no error and 13 is tolerated: both list the unit and send a Fill record.
    /// Code 5 stands for the rest and does neither.
    /// </summary>
    [Theory]
    [InlineData(13, true)]
    [InlineData(5, false)]
    [InlineData(0, true)]
    public void Load_error_13_still_lists_the_unit_and_others_change_nothing(int code, bool listed)
    {
        Hub.ProcessAdsLoaded(Unit(AD_Type.Interstitial), new SDKError(code, 0, "e"));
        Ads.Update(0);
        Assert.Equal(listed ? 1 : 0, Ads.InterstitialBufferCount());
        Assert.Equal(listed ? 1 : 0, _scope.Records.Ads.Count(r => r.AdEventType == AdEventType.Fill));
    }

    /// <summary>
    /// The first GetKey call fixes the text, so later changes to m_PluginParam do not show. Set the
    /// parameter before asking for the key.
    /// </summary>
    [Fact]
    public void Key_is_parameter_at_plugin_and_built_once()
    {
        Assert.Equal("@MAX", new AdsUnitDefine { m_PluginName = "MAX" }.GetKey());
        var unit = new AdsUnitDefine { m_PluginName = "MAX", m_PluginParam = "abc" };
        Assert.Equal("abc@MAX", unit.GetKey());
        unit.m_PluginParam = "xyz";
        Assert.Equal("abc@MAX", unit.GetKey());
    }

    [Fact]
    public void Fill_record_names_the_unit()
    {
        Hub.ProcessAdsLoaded(new AdsUnitDefine { m_Type = AD_Type.RewardVideo, m_PluginName = "MAX", m_PluginParam = "k", m_EcpmFloor = 1.5f }, null);
        Assert.Empty(_scope.Records.Common);
        Ads.Update(0);
        var record = Assert.Single(_scope.Records.Ads);
        Assert.Equal((AdEventType.Fill, "MAX", "k@MAX", "RewardVideo", 1.5f, "TODO"),
            (record.AdEventType, record.Partner, record.AdUnitId, record.AdUnitType, record.PredictedEcpm, record.Place));
    }

    /// <summary>
    /// The reports are raised from inside a queued action, on the draining thread. What they queue
    /// is handled in the same Update, so one call is enough, and a second does not repeat the
    /// callback.
    /// </summary>
    [Fact]
    public void Watched_reward_completes_from_the_drain_and_a_report_during_the_drain_runs_in_it()
    {
        Hub.ProcessAdsLoaded(Unit(AD_Type.RewardVideo), null);
        Play(true, "r");
        var closed = Unit(AD_Type.RewardVideo);
        Ads.Enqueue(() =>
        {
            Hub.ProcessAdsPlayFinished(closed, null);
            Hub.ProcessAdsWatched(closed);
        });
        Assert.Empty(_outcomes);
        Ads.Update(0);
        Assert.Equal(new[] { "r done" }, _outcomes);
        Ads.Update(0);
        Assert.Equal(new[] { "r done" }, _outcomes);
    }

    /// <summary>
    /// The close arrives with no watched signal. Failure is therefore settled in the drain and not
    /// at the close itself, where the signal might still follow.
    /// </summary>
    [Fact]
    public void Reward_closed_unrewarded_ends_with_its_failure_callback_once()
    {
        Hub.ProcessAdsLoaded(Unit(AD_Type.RewardVideo), null);
        Play(true, "r");
        Hub.ProcessAdsPlayFinished(Unit(AD_Type.RewardVideo), null);
        Assert.Empty(_outcomes);
        Ads.Update(0);
        Ads.Update(0);
        Assert.Equal(new[] { "r failed" }, _outcomes);
    }

    /// <summary>
    /// The failure ends the request for good: its callback runs once, and the late close finds
    /// nothing left to complete.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Display_failure_after_the_play_started_ends_with_the_failure_callback_and_no_finish_record(bool reward)
    {
        var type = reward ? AD_Type.RewardVideo : AD_Type.Interstitial;
        Hub.ProcessAdsLoaded(Unit(type), null);
        Play(reward, "x");
        Hub.ProcessAdsDisplayFailed(Unit(type), new SDKError(8, -23, "display"));
        Ads.Update(0);
        Assert.Equal(new[] { "x failed" }, _outcomes);
        Assert.DoesNotContain(_scope.Records.Ads, r => r.AdEventType == AdEventType.PlayFinish);
        // A late close of the same ad completes nothing more.
        Hub.ProcessAdsPlayFinished(Unit(type), null);
        Ads.Update(0);
        Assert.Equal(new[] { "x failed" }, _outcomes);
    }

    /// <summary>
    /// A close counts as completion for an interstitial whatever error it carries, and it still
    /// sends a PlayFinish record. A reward would need the watched signal.
    /// </summary>
    [Fact]
    public void Interstitial_completes_on_its_close_even_with_an_error()
    {
        Hub.ProcessAdsLoaded(Unit(AD_Type.Interstitial), null);
        Play(false, "i");
        Hub.ProcessAdsPlayFinished(Unit(AD_Type.Interstitial), new SDKError(5, 0, "e"));
        Ads.Update(0);
        Assert.Equal(new[] { "i done" }, _outcomes);
        Assert.Single(_scope.Records.Ads, r => r.AdEventType == AdEventType.PlayFinish);
    }

    /// <summary>
    /// The drain holds the queue lock while its actions run, and the worker gives up on that lock
    /// after 200 ms. Its action must be set aside, not lost, and run exactly once in the next
    /// Update.
    /// </summary>
    [Fact]
    public void Enqueue_from_another_thread_while_the_drain_holds_the_lock_past_200_ms_runs_once_next_frame()
    {
        var runs = 0;
        Ads.Enqueue(() =>
        {
            var worker = new Thread(() => Ads.Enqueue(() => runs++));
            worker.Start();
            // The drain keeps the lock beyond the worker's 200 ms try.
            Assert.True(worker.Join(2000));
        });
        Ads.Update(0);
        Assert.Equal(0, runs);
        Ads.Update(0);
        Assert.Equal(1, runs);
        Ads.Update(0);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Action 2 is queued while the lock is taken, action 3 after it is free. The order 1, 2, 3
    /// shows that an action set aside is put in before later ones.
    /// </summary>
    [Fact]
    public void Enqueue_while_another_thread_holds_the_lock_is_kept_in_order()
    {
        var order = new List<int>();
        Ads.Enqueue(() => order.Add(1));
        using (var held = new ManualResetEventSlim())
        using (var release = new ManualResetEventSlim())
        {
            var holder = new Thread(() =>
            {
                using (Ads.HoldLockForTests())
                {
                    held.Set();
                    release.Wait(5000);
                }
            });
            holder.Start();
            // Waits until the lock is really held; otherwise action 2 might get it normally and
            // the test would prove nothing. The 5 second limits keep a failure from hanging the
            // run.
            held.Wait(5000);
            Ads.Enqueue(() => order.Add(2));
            release.Set();
            holder.Join(5000);
        }
        Ads.Enqueue(() => order.Add(3));
        Ads.Update(0);
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Fact]
    public void Banner_calls_reach_the_provider_and_do_nothing_without_one()
    {
        Ads.ShowBanner();
        Ads.SetBannerWidth(540);
        Assert.Contains("ShowBanner", _provider.Calls);
        Assert.Contains("SetBannerWidth 540", _provider.Calls);
        // An empty map stands for having no provider: the calls below must neither throw nor reach
        // the old one.
        Ads.m_PluginsMap.Clear();
        Ads.HideBanner();
        Ads.SetBannerWidth(1);
        Assert.DoesNotContain("HideBanner", _provider.Calls);
    }

    /// <summary>
    /// Initialisation survives the exception, but nothing is registered. A load report is then not
    /// listed, and a play fails inside the call.
    /// </summary>
    [Fact]
    public void Provider_start_that_throws_leaves_no_provider_and_every_play_fails_at_once()
    {
        PluginScope.Reset();
        Application.StartHeadless();
        Reachability.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        var failing = new FakeAdsProvider { ThrowOnStart = true };
        AdsManager.ProviderFactory = () => failing;
        SDK.GetInstance().Initialize(false);
        Assert.Empty(Ads.m_PluginsMap);
        Hub.ProcessAdsLoaded(Unit(AD_Type.Interstitial), null);
        Assert.Empty(Ads.m_InterstitialReady);
        Play(false, "i");
        Assert.Equal(new[] { "i failed" }, _outcomes);
        // There is nothing to compare here; the test fails if the call throws without a provider.
        Ads.ShowBanner();
    }
}
