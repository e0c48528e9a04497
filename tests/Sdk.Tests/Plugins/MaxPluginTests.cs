/*
 * Drives the MAX ad plug-in through the SDK singleton and its ads manager, with a recording ad SDK
 * as the other end. A test raises the ad callbacks by hand, moves time forward with Run, and then
 * checks two things: the calls the plug-in made and the short texts gathered from the event
 * dispatcher. The state behind all this is static, so the constructor sets it up in a fixed order
 * and Dispose undoes it. Tests that need another configuration dispose the shared scope first,
 * then build their own and initialize the SDK again.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Sdk.Tests.Runtime;
using Nubrix;
using Nubrix.PluginStructs;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class MaxPluginTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly SteppingClock _clock = new();
    private readonly PluginScope _scope;
    private readonly FakeLoginService _login = new();
    private readonly List<string> _reports = new();

    /// <summary>
    /// xUnit creates the class through this public constructor, once per test case, so each case
    /// starts from a newly initialized SDK.
    /// </summary>
    public MaxPluginTests() : this(PluginScope.MaxOnly) { }

    private MaxPluginTests(string? config)
    {
        Application.StartHeadless(Frame);
        // The scope has to come before Initialize, because its constructor resets the SDK statics
        // and registers the configuration and the recording ad SDK.
        _scope = new PluginScope(config);
        Clock.Provider = _clock;
        DelayActionManager.Reset();
        // Set after the scope is built, since the scope's reset puts this override back to null.
        Reachability.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        var hub = SDK.GetInstance();
        hub.Initialize(false);
        hub.loginService = _login;
        var events = hub.m_AdsDispather!;
        // A missing error is written as 0, so "load Interstitial 5" means a failure with err 5 and
        // a trailing 0 means no error.
        events.onAdsLoadFinish += (u, e) => _reports.Add($"load {u!.m_Type} {e?.err ?? 0}");
        events.onAdsPlayFinish += (u, e) => _reports.Add($"finish {u!.m_Type}");
        events.onAdsWatched += u => _reports.Add($"watched {u!.m_Type}");
        events.onAdsDisplayFailed += (u, e) => _reports.Add($"display failed {u!.m_Type}");
    }


    /// <summary>
    /// Looked up through the singleton on each use, so it works only once Initialize has built the
    /// manager and registered "MAX".
    /// </summary>
    private MaxPlugin Max => (MaxPlugin)SDK.GetInstance().m_AdsManager!.m_PluginsMap["MAX"];

    public void Dispose()
    {
        Clock.Provider = TimeProvider.System;
        DelayActionManager.Reset();
        _scope.Dispose();
        Application.Reset();
    }

    private void Run(double seconds)
    {
        // The small tolerance keeps rounding in the summed frames from adding one more step:
        // Run(1.0) makes 60 steps and Run(2.2) makes 132.
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            // The clock moves before the step, so the work done in a frame already sees that
            // frame's time.
            _clock.Advance(TimeSpan.FromSeconds(Frame));
            Application.Step();
        }
    }

    /// <summary>
    /// Brings the plug-in to its idle state: 2.2 seconds outlast the two-second debounce, so the
    /// first loads are made and then cleared from the call list. Counts in the tests therefore
    /// cover later calls only.
    /// </summary>
    private void Started()
    {
        _scope.Sdk.RaiseSdkInitialized();
        Run(2.2);
        _scope.Sdk.Calls.Clear();
    }

    [Fact]
    public void Start_sets_the_key_then_loads_each_unit_once_after_the_debounce()
    {
        // Both calls come from Initialize in the constructor; no unit is loaded before the SDK
        // reports that it is initialized.
        Assert.Equal(new[] { "SetSdkKey", "InitializeSdk" }, _scope.Sdk.Calls);
        Assert.Equal(("MAX", "1.0"), (Max.m_PluginDefine.m_PluginName, Max.m_PluginDefine.m_PluginVersion));
        _scope.Sdk.RaiseSdkInitialized();
        Run(1.9);
        // At 1.9 seconds the debounce is still running, so the list holds just the two start
        // calls.
        Assert.Equal(2, _scope.Sdk.Calls.Count);
        Run(0.3);
        // The calls are sorted before comparing, so the order in which the units load is left open
        // while a missing or doubled call still fails.
        Assert.Equal(new[] { "CreateBanner banner-1", "CreateMRec mrec-1", "LoadInterstitial inter-1", "LoadRewardedAd reward-1", "SetBannerBackgroundColor banner-1 0 0 0 0" },
            _scope.Sdk.Calls.Skip(2).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Two_load_failures_a_second_apart_give_one_load_about_two_seconds_after_the_second()
    {
        Started();
        _scope.Sdk.RaiseInterstitialLoadFailed("inter-1", 204);
        Run(1.0);
        _scope.Sdk.RaiseInterstitialLoadFailed("inter-1", 204);
        // The second failure, at 1.0 s, restarts the wait. At 2.9 s there is still no load
        // although the first failure is more than two seconds old; at 3.2 s there is one.
        Run(1.9);
        Assert.Equal(0, _scope.Sdk.Count("LoadInterstitial"));
        Run(0.3);
        Assert.Equal(1, _scope.Sdk.Count("LoadInterstitial"));
        // Three more idle seconds show that the first failure left no second load pending.
        Run(3);
        Assert.Equal(1, _scope.Sdk.Count("LoadInterstitial"));
        // The debounce merges the loads but not the reports: each failure is reported by itself.
        Assert.Equal(new[] { "load Interstitial 5", "load Interstitial 5" }, _reports);
        Assert.Equal(0, SDK.GetInstance().m_AdsManager!.InterstitialBufferCount());
    }

    [Fact]
    public void Reward_then_close_reports_finish_and_watched_with_one_unit_and_reloads()
    {
        Started();
        // Collects the unit objects themselves, because the texts in the report list could not
        // show that both events carry the same instance.
        var units = new List<AdsUnitDefine?>();
        SDK.GetInstance().m_AdsDispather!.onAdsPlayFinish += (u, _) => units.Add(u);
        SDK.GetInstance().m_AdsDispather!.onAdsWatched += u => units.Add(u);
        _scope.Sdk.Ready.Add("reward-1");
        Assert.True(Max.PlayAds(new AdsUnitDefine { m_Type = AD_Type.RewardVideo }, "GetCoins"));
        Assert.Contains("ShowRewardedAd reward-1 GetCoins", _scope.Sdk.Calls);
        // The reward callback raises the flag, and the hidden callback uses it to add "watched"
        // after "finish" and then clears it, so a reward cannot count for a later close.
        _scope.Sdk.RaiseRewardedReceivedReward("reward-1", "coins", 1);
        Assert.True(Max.m_Need_Reward);
        _scope.Sdk.RaiseRewardedHidden("reward-1");
        Assert.Equal(new[] { "finish RewardVideo", "watched RewardVideo" }, _reports);
        Assert.Equal(2, units.Count);
        Assert.Same(units[0], units[1]);
        Assert.False(Max.m_Need_Reward);
        Run(2.2);
        Assert.Equal(1, _scope.Sdk.Count("LoadRewardedAd"));
    }

    [Fact]
    public void Close_without_reward_reports_finish_only_and_reloads()
    {
        Started();
        _scope.Sdk.Ready.Add("reward-1");
        Max.PlayAds(new AdsUnitDefine { m_Type = AD_Type.RewardVideo }, "GetCoins");
        // No reward came before this close, so the flag is down and "watched" must be absent.
        _scope.Sdk.RaiseRewardedHidden("reward-1");
        Assert.Equal(new[] { "finish RewardVideo" }, _reports);
        Run(2.2);
        Assert.Equal(1, _scope.Sdk.Count("LoadRewardedAd"));
    }

    [Fact]
    public void Display_failure_reloads_and_reports_the_failure_to_the_core()
    {
        Started();
        _scope.Sdk.RaiseRewardedDisplayFailed("reward-1", -23);
        // The whole list is compared, so a display failure must not also be reported as a finish.
        Assert.Equal(new[] { "display failed RewardVideo" }, _reports);
        Run(2.2);
        Assert.Equal(1, _scope.Sdk.Count("LoadRewardedAd"));
    }

    /// <summary>
    /// The two rows cover separate refusals: a banner is refused although its unit is ready, and a
    /// rewarded video because no unit is ready.
    /// </summary>
    [Theory]
    [InlineData(AD_Type.Banner, true)]
    [InlineData(AD_Type.RewardVideo, false)]
    public void PlayAds_refuses_other_types_and_units_not_ready_and_clears_the_reward_flag(AD_Type type, bool ready)
    {
        Started();
        if (ready) _scope.Sdk.Ready.UnionWith(new[] { "reward-1", "inter-1", "banner-1" });
        // Raised beforehand to show that a refused play clears a reward left over from an earlier
        // ad.
        Max.m_Need_Reward = true;
        Assert.False(Max.PlayAds(new AdsUnitDefine { m_Type = type }, "p"));
        Assert.False(Max.m_Need_Reward);
        Assert.Equal(0, _scope.Sdk.Count("Show"));
    }

    [Fact]
    public void Interstitial_shown_to_the_end_gives_two_impressions_one_click_per_click_one_finish_and_one_reload()
    {
        Started();
        var ads = SDK.GetInstance().m_AdsManager!;
        _scope.Sdk.RaiseInterstitialLoaded("inter-1");
        _scope.Sdk.Ready.Add("inter-1");
        // Goes through the ads manager, unlike the rewarded tests, which call the plug-in
        // directly.
        ads.PlayInterstitial(null, "LevelComplete", null);
        _scope.Sdk.RaiseInterstitialDisplayed("inter-1");
        _scope.Sdk.RaiseInterstitialClicked("inter-1");
        _scope.Sdk.RaiseInterstitialHidden("inter-1");
        Assert.Equal(2, _login.AdEvents.Count(e => e == (AD_Type.Interstitial, AD_Event_Type.Impression)));
        Assert.Equal(1, _login.AdEvents.Count(e => e == (AD_Type.Interstitial, AD_Event_Type.Click)));
        // Filters for the finish text because the list also collects other reports, such as those
        // for loads.
        Assert.Single(_reports, r => r == "finish Interstitial");
        Run(2.2);
        Assert.Equal(1, _scope.Sdk.Count("LoadInterstitial"));
    }

    [Fact]
    public void Logged_lines_never_show_the_sdk_key()
    {
        // Disposing the shared scope resets the SDK, so the Initialize below starts over with the
        // new configuration. Dispose runs once more after the test and repeats the resets.
        _scope.Dispose();
        Application.StartHeadless(Frame);
        // The replaced text must match MaxOnly to the character, spaces included; otherwise the
        // key stays empty and the first assertion fails.
        using var scope = new PluginScope(PluginScope.MaxOnly.Replace("\"SDKKey\": \"\"", "\"SDKKey\": \"very-secret-key\""));
        SDK.GetInstance().Initialize(false);
        var max = (MaxPlugin)SDK.GetInstance().m_AdsManager!.m_PluginsMap["MAX"];
        Assert.Equal("very-secret-key", max.m_PluginDefine.m_PluginParam);
        scope.Sdk.RaiseSdkInitialized();
        scope.Sdk.RaiseRewardedHidden("reward-1");
        SDK.GetInstance().m_AdsManager!.Update(0);
        Assert.DoesNotContain(scope.Log.Lines, l => l.Text.Contains("very-secret-key"));
        Assert.DoesNotContain("very-secret-key", max.ToString());
        // The analytics record keeps the unit key as the server expects it.
        Assert.Contains(scope.Records.Ads, r => r.AdUnitId == "very-secret-key@MAX");
    }

    [Fact]
    public void Key_setting_from_the_environment_stands_in_for_the_configured_one()
    {
        // Must be set before Initialize, which fills in the plug-in definition. The variable
        // belongs to the whole process, so the finally block removes it by setting null.
        Environment.SetEnvironmentVariable("MOXARO_MAX_SDKKEY", "from-env");
        try
        {
            _scope.Dispose();
            Application.StartHeadless(Frame);
            using var scope = new PluginScope();
            SDK.GetInstance().Initialize(false);
            Assert.Equal("from-env", SDK.GetInstance().m_AdsManager!.m_PluginsMap["MAX"].m_PluginDefine.m_PluginParam);
        }
        finally
        {
            Environment.SetEnvironmentVariable("MOXARO_MAX_SDKKEY", null);
        }
    }

    /// <summary>
    /// In the first row there is no MAX record: the plug-in is registered but logs that its
    /// configuration is null. In the second the record exists with an empty rewarded list and no
    /// other lists: initialization fails and MAX is not registered.
    /// </summary>
    [Theory]
    [InlineData("""{"m_Map": {"FireBase": {}}}""", "MAX config is null. please check SDKEditor", true)]
    [InlineData("""{"m_Map": {"MAX": {"AndroidRewardedPlacementsWithEcpmFloor": []}}}""", "广告系统初始化失败 原因：", false)]
    public void Without_a_record_or_a_unit_list_the_sdk_is_never_started(string config, string line, bool registered)
    {
        _scope.Dispose();
        Application.StartHeadless(Frame);
        using var scope = new PluginScope(config);
        SDK.GetInstance().Initialize(false);
        Assert.Empty(scope.Sdk.Calls);
        Assert.Contains(scope.Log.Lines, l => l.Text.Contains(line));
        // A manager that was never created counts as "not registered".
        Assert.Equal(registered, SDK.GetInstance().m_AdsManager?.m_PluginsMap.ContainsKey("MAX") ?? false);
    }

}
