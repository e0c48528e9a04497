/*
 * Checks how ADManager answers ad requests made through ADProxy: which are refused, which play,
 * when the answer arrives, and what happens to the input lock and the interstitial cooldown. The
 * constructor starts a hosted game, puts a fake provider under the SDK and replaces ADManager's
 * clock. A typical test reports a unit as loaded, requests an ad and reports its close. Answers
 * collect in _results, proxy events in _events and provider traffic in _provider.Calls. A close
 * takes effect only once the game is stepped, so where a test calls Step is part of what it
 * checks.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Game.Foundation;
using Moxaro.Game.UI;
using Moxaro.Sdk.Tests.Host;
using Nubrix;
using Nubrix.PluginStructs;
using ZorvikU3DSDK;
using ADEventParam = Moxaro.Game.Foundation.ADProxy.ADEventParam;
using ADEventType = Moxaro.Game.Foundation.ADProxy.ADEventType;
using ADPosition = Moxaro.Game.Foundation.ADProxy.ADPosition;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class ADManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game is already started when the
    /// plugin scope opens.
    /// </summary>
    private readonly HostedGame _game = HostedGame.Started();
    private readonly FakeAdsProvider _provider = new();
    private readonly List<string> _events = new();
    private readonly List<bool> _results = new();
    private readonly PluginScope _scope;
    /// <summary>
    /// Seconds that ADManager.s_now returns. The lambda reads the field on each call, so a test
    /// moves time by assigning it. The start value of 1000 lies well past the 30 second cooldown,
    /// so tests that leave it alone are not refused for that reason.
    /// </summary>
    private float _now = 1000f;
    private int _lockBefore;

    public ADManagerTests()
    {
        _scope = new PluginScope(log: false);
        Reachability.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The factory has to be in place before Initialize, because that call creates and starts
        // the provider.
        AdsManager.ProviderFactory = () => _provider;
        SDK.GetInstance().Initialize(false);
        ADManager.Initialize();
        ADManager.s_now = () => _now;
        // The tests rely on both values: 150 gives the 30 second cooldown, 151 the level gate that
        // refuses level 4.
        SetConst(150, "30");
        SetConst(151, "5");
        ADProxy.onADEvent += OnEvent;
        // Taken after start-up, so locks already held by then belong to the baseline. Later checks
        // compare with this number and not with zero.
        _lockBefore = UIManager.lockInput;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and collecting
        // events from later tests.
        ADProxy.onADEvent -= OnEvent;
        _scope.Dispose();
        _game.Dispose();
    }

    private AdsManager Ads => SDK.GetInstance().m_AdsManager!;

    private void OnEvent(ADEventType type, ADPosition position, ADEventParam param, ItemType reward, int count) => _events.Add($"{type} {position} {param}");

    /// <summary>
    /// Edits the shared row in place, then raises onConfigReload so that listeners can pick up the
    /// new text. An id without a row ends in a null reference on the assignment.
    /// </summary>
    private static void SetConst(int id, string value)
    {
        var row = GameConfigManager.instance.consts.Find(c => c.id == id)!;
        row.value = value;
        ConfigProxy.onConfigReload?.Invoke();
    }

    private static GameADConfig Row(ADPosition position) => GameConfigManager.Find<GameADConfig>(r => r.id == (int)position)!;

    /// <summary>
    /// Plays the network's part by reporting a filled unit; the null error means success. One call
    /// stocks one play, so a test that plays twice must call it twice.
    /// </summary>
    private void Loaded(AD_Type type) => SDK.GetInstance().m_AdsDispather!.ProcessAdsLoaded(new AdsUnitDefine { m_Type = type, m_PluginName = "MAX" }, null);

    /// <summary>
    /// Reports the close first and the watched signal second. Neither decides the outcome on the
    /// spot: that happens in the next frame, when both reports are in, so the reward still counts
    /// although it comes after the close.
    /// </summary>
    private void Close(AD_Type type, bool watched)
    {
        var unit = new AdsUnitDefine { m_Type = type, m_PluginName = "MAX" };
        SDK.GetInstance().m_AdsDispather!.ProcessAdsPlayFinished(unit, null);
        if (watched) SDK.GetInstance().m_AdsDispather!.ProcessAdsWatched(unit);
    }

    private bool Request(ADPosition position, bool sendFailedBI = true) => ADProxy.RequestAD(position, r => _results.Add(r), sendFailedBI);

    /// <summary>
    /// No ad is running and each lock taken for one has been given back.
    /// </summary>
    private void AssertIdle()
    {
        Assert.False(ADManager.playing);
        Assert.Equal(_lockBefore, UIManager.lockInput);
    }

    /// <summary>
    /// With no earlier ad the cooldown counts from second 0. At 20 the request is refused and the
    /// log shows 20/30; at exactly 30 it passes, so the limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(30.0f, true)]
    public void Interstitial_waits_out_the_cooldown_from_start(float uptime, bool passes)
    {
        SaveManager.currentLevel = 10;
        Loaded(AD_Type.Interstitial);
        _now = uptime;
        Request(ADPosition.LevelComplete);
        Assert.Equal(passes, _provider.Calls.Contains("PlayAds Interstitial LevelComplete"));
        if (!passes)
        {
            Assert.Equal(new[] { false }, _results);
            Assert.Equal(new[] { "PlayInterstitialFailed LevelComplete CommonCooldown" }, _events);
            Assert.Contains(_game.Log(), l => l.Contains("failed, CD: [20/30]"));
            AssertIdle();
        }
        else
        {
            Assert.True(ADManager.playing);
            // A playing ad holds exactly one input lock until its close is processed.
            Assert.Equal(_lockBefore + 1, UIManager.lockInput);
        }
    }

    /// <summary>
    /// The time 100.7 is stored as 100. At 129.5 fewer than 30 seconds have passed, so the request
    /// is refused; at 130.0 it passes, which it would not if the fraction were kept, since 130 -
    /// 100.7 is 29.3.
    /// </summary>
    [Theory]
    [InlineData(129.5f, false)]
    [InlineData(130.0f, true)]
    public void Completed_interstitial_restarts_the_cooldown_from_its_whole_second(float later, bool passes)
    {
        SaveManager.currentLevel = 10;
        Loaded(AD_Type.Interstitial);
        _now = 100.7f;
        Request(ADPosition.LevelComplete);
        Close(AD_Type.Interstitial, watched: false);
        // The close is only queued until a frame runs; before this step the ad still counts as
        // playing.
        _game.Step();
        Assert.Equal(100, ADManager.lastInterstitialTime);
        AssertIdle();
        Assert.Equal(new[] { "PlayInterstitial LevelComplete None" }, _events);
        // The first play used up its unit. Without a second one the 130.0 case would fail for lack
        // of an ad and say nothing about the cooldown.
        Loaded(AD_Type.Interstitial);
        _now = later;
        _provider.Calls.Clear();
        Request(ADPosition.LevelComplete);
        Assert.Equal(passes, _provider.Calls.Count == 1);
    }

    [Fact]
    public void Reset_hook_restarts_the_cooldown_without_an_ad()
    {
        _now = 55.9f;
        ADProxy.onRequestResetCD?.Invoke();
        Assert.Equal(55, ADManager.lastInterstitialTime);
    }

    /// <summary>
    /// Level 4 is below the gate of 5. Both kinds are stocked, so the interstitial can only be
    /// refused by the gate, while the rewarded ad plays at the same level.
    /// </summary>
    [Fact]
    public void Level_gate_refuses_interstitials_only()
    {
        SaveManager.currentLevel = 4;
        Loaded(AD_Type.Interstitial);
        Loaded(AD_Type.RewardVideo);
        Request(ADPosition.LevelComplete);
        Assert.Equal(new[] { "PlayInterstitialFailed LevelComplete NewUser" }, _events);
        ADProxy.RequestADReward(ADPosition.GetCoins, ItemType.Coin, 50, r => _results.Add(r));
        Assert.Contains("PlayAds RewardVideo GetCoins", _provider.Calls);
    }

    /// <summary>
    /// A unit is stocked, so the missing play comes from the paid flag and not from an empty list.
    /// The callback answers true, yet the event is PlayRewardFailed with Paid: the player gets the
    /// reward, while the event records that no ad ran.
    /// </summary>
    [Fact]
    public void Paid_player_gets_the_reward_at_once_without_an_ad_and_the_banner_hides()
    {
        Loaded(AD_Type.RewardVideo);
        SaveManager.removeAD = true;
        ADProxy.RequestADReward(ADPosition.GetCoins, ItemType.Coin, 50, r => _results.Add(r));
        Assert.Equal(new[] { true }, _results);
        Assert.DoesNotContain(_provider.Calls, c => c.StartsWith("PlayAds", StringComparison.Ordinal));
        Assert.Contains("PlayRewardFailed GetCoins Paid", _events);
        Assert.False(ADManager.hasBanner);
        AssertIdle();
    }

    /// <summary>
    /// Unlike removeAD, the timed exemption leaves rewarded ads playing. The banner and
    /// interstitial requests answer true at once without reaching the provider.
    /// </summary>
    [Fact]
    public void Timed_no_ads_exempts_interstitials_and_banners_but_not_rewarded_ads()
    {
        SaveManager.noAdEndTime = Moxaro.Game.Foundation.Util.GetTimeStamp() + 60_000;
        Assert.True(Moxaro.Game.Foundation.Util.isNoADs());
        SaveManager.currentLevel = 10;
        Request(ADPosition.StartBanner);
        Request(ADPosition.LevelComplete);
        Assert.Equal(new[] { true, true }, _results);
        Assert.DoesNotContain(_provider.Calls, c => c.StartsWith("PlayAds", StringComparison.Ordinal));
        Loaded(AD_Type.RewardVideo);
        Request(ADPosition.GetEnergy);
        Assert.Contains("PlayAds RewardVideo GetEnergy", _provider.Calls);
    }

    /// <summary>
    /// Type 7 falls through to the rewarded path, as the PlayRewardFailed event shows. No unit is
    /// stocked, so the event and the unlocking come at once, but the answer waits for later frames.
    /// No dialog opens, in contrast to an ad that was closed early.
    /// </summary>
    [Fact]
    public void Unknown_row_type_plays_as_rewarded_and_its_failure_answers_later_without_a_dialog()
    {
        Row(ADPosition.GetItem).type = 7;
        Request(ADPosition.GetItem);
        Assert.Empty(_results);
        Assert.Equal(new[] { "PlayRewardFailed GetItem NotFill" }, _events);
        AssertIdle();
        _game.Step(10);
        Assert.Equal(new[] { false }, _results);
        Assert.Null(Window.Get<PopMsgWindow>());
    }

    [Fact]
    public void Rewarded_ad_watched_rewards_a_tenth_of_a_second_after_the_close()
    {
        Loaded(AD_Type.RewardVideo);
        ADProxy.RequestADReward(ADPosition.GetCoins, ItemType.Coin, 50, r => _results.Add(r));
        Assert.True(ADManager.playing);
        Close(AD_Type.RewardVideo, watched: true);
        // One frame processes the close, releases the lock and raises both events; the answer is
        // still pending and needs the further steps below.
        _game.Step();
        AssertIdle();
        Assert.Equal(new[] { "PlayReward GetCoins None", "PlayRewardComplete GetCoins None" }, _events);
        Assert.Empty(_results);
        _game.Step(10);
        Assert.Equal(new[] { true }, _results);
    }

    [Fact]
    public void Rewarded_ad_closed_early_shows_the_message_and_grants_nothing_until_it_closes()
    {
        Loaded(AD_Type.RewardVideo);
        ADProxy.RequestADReward(ADPosition.GetCoins, ItemType.Coin, 50, r => _results.Add(r));
        Close(AD_Type.RewardVideo, watched: false);
        // The dialog may need several frames to open, so this polls, with a limit of 2, and does
        // not count steps.
        _game.Until(() => Window.Get<PopMsgWindow>() is { } w && w.Node.ActiveInHierarchy, 2f, "the message dialog did not open");
        AssertIdle();
        Assert.Equal(new[] { "PlayRewardFailed GetCoins NotFill" }, _events);
        var dialog = Window.Get<PopMsgWindow>()!;
        Assert.Equal(GameConfigManager.GetConst(50), dialog.InfoText);
        // The false answer is tied to closing the dialog, so a caller waits as long as the player
        // leaves it open.
        Assert.Empty(_results);
        dialog.OnClickClose(9);
        _game.Until(() => _results.Count > 0, 2f, "the dialog's close did not answer");
        Assert.Equal(new[] { false }, _results);
    }

    /// <summary>
    /// Two units are stocked, so the second request is refused because an ad is playing and not for
    /// want of one. The refusal takes no lock of its own, hence +1 and not +2. Its false comes
    /// first in _results; the first request's true follows after the close.
    /// </summary>
    [Fact]
    public void Second_request_while_one_plays_is_refused_at_once_without_an_event()
    {
        Loaded(AD_Type.RewardVideo);
        Loaded(AD_Type.RewardVideo);
        Request(ADPosition.GetCoins);
        Request(ADPosition.GetEnergy);
        Assert.Equal(new[] { false }, _results);
        Assert.Empty(_events);
        Assert.Equal(_lockBefore + 1, UIManager.lockInput);
        Close(AD_Type.RewardVideo, watched: true);
        _game.Step(10);
        Assert.Equal(new[] { false, true }, _results);
        AssertIdle();
    }

    /// <summary>
    /// A value of 1 restarts the cooldown, storing 77.2 as 77, and 0 leaves the stored time at 0.
    /// Go by the value here, not by the field's name.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Completed_rewarded_ad_restarts_the_cooldown_only_with_notResetCD(int notResetCD, bool restarts)
    {
        Row(ADPosition.GetCoins).notResetCD = notResetCD;
        Loaded(AD_Type.RewardVideo);
        _now = 77.2f;
        Request(ADPosition.GetCoins);
        Close(AD_Type.RewardVideo, watched: true);
        _game.Step();
        Assert.Equal(restarts ? 77 : 0, ADManager.lastInterstitialTime);
    }

    /// <summary>
    /// Setting the flag during a fade clears hasBanner but sends no HideBanner, and the end of the
    /// fade does not send it either. Only a new change of the flag outside a fade reaches the
    /// provider, which is why it is switched off and on again.
    /// </summary>
    [Fact]
    public void No_ads_flag_hides_the_banner_outside_a_fade_and_waits_during_one()
    {
        Request(ADPosition.StartBanner);
        UIManager.FadeMaskIn(null, 0.5f);
        _game.Step();
        _provider.Calls.Clear();
        SaveManager.removeAD = true;
        Assert.DoesNotContain("HideBanner", _provider.Calls);
        Assert.False(ADManager.hasBanner);
        _game.Until(() => UIManager.maskFadeState == 0, 2f, "the fade did not end");
        Assert.DoesNotContain("HideBanner", _provider.Calls);
        SaveManager.removeAD = false;
        SaveManager.removeAD = true;
        Assert.Contains("HideBanner", _provider.Calls);
    }

    /// <summary>
    /// The switch set to false silences failure events only, so PlayBanner is still raised.
    /// </summary>
    [Fact]
    public void Banner_position_shows_the_banner_whatever_the_report_switch()
    {
        UIManager.FadeMaskIn(null, 0.01f);
        _game.Until(() => UIManager.maskFadeState == 0, 2f, "the fade did not end");
        Request(ADPosition.StartBanner, sendFailedBI: false);
        Assert.Equal(new[] { true }, _results);
        Assert.Contains("ShowBanner", _provider.Calls);
        Assert.Equal(new[] { "PlayBanner StartBanner None" }, _events);
    }

    /// <summary>
    /// The event kind follows the row's type even though the row is disabled. The second request
    /// passes false for sendFailedBI, so its refusal adds no event and the count stays at one.
    /// </summary>
    [Fact]
    public void Disabled_row_refuses_with_its_configured_type()
    {
        Request(ADPosition.Match);
        Assert.Equal(new[] { false }, _results);
        Assert.Equal(new[] { "PlayInterstitialFailed Match Disable" }, _events);
        Request(ADPosition.Unknow, sendFailedBI: false);
        Assert.Single(_events);
    }

    /// <summary>
    /// The whole SDK is set up again here, so ADManager and its clock must be too. The missing
    /// manager is treated like an empty stock: the NotFill event and the unlocking come at once,
    /// the false answer some frames later.
    /// </summary>
    [Fact]
    public void Without_an_ad_manager_a_request_ends_as_not_filled_and_releases_the_lock()
    {
        PluginScope.Reset();
        AdsManager.ProviderFactory = () => new FakeAdsProvider { ThrowOnStart = true };
        Moxaro.Sdk.Tests.Plugins.PluginScope.SetConfig(PluginScope.MaxOnly);
        SDK.GetInstance().Initialize(false);
        // A hub whose start failed before the ad step has no manager at all.
        typeof(SDK).GetProperty("m_AdsManager")!.SetValue(SDK.GetInstance(), null);
        ADManager.Initialize();
        ADManager.s_now = () => _now;
        Row(ADPosition.LevelComplete);
        SaveManager.currentLevel = 10;
        Request(ADPosition.LevelComplete);
        Assert.Equal(new[] { "PlayInterstitialFailed LevelComplete NotFill" }, _events);
        AssertIdle();
        _game.Step(10);
        Assert.Equal(new[] { false }, _results);
    }
}
