/*
 * Checks the rewarded, interstitial and banner flows of DesktopMaxSdk on a headless application
 * that advances 0.1 s per frame. The constructor turns SDK events into short strings in _events;
 * the tests step frames and compare that list, so both the events and their order count.
 * Application is static state, which is why Dispose resets it after a test.
 */
using Moxaro.Engine.Input;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Outside;

public sealed class DesktopMaxSdkTests : IDisposable
{
    private const float Frame = 0.1f;
    /// <summary>
    /// Both failure switches are set explicitly, so the tests do not depend on their defaults; a
    /// test that needs a failure turns one on itself.
    /// </summary>
    private readonly DesktopMaxSdk _sdk = new() { ForceNoFill = false, ForceDisplayFailure = false };
    private readonly List<string> _events = new();
    private readonly Moxaro.Engine.Backend.HeadlessBackend _backend;

    public DesktopMaxSdkTests()
    {
        _backend = Application.StartHeadless(Frame);
        _sdk.SdkInitialized += () => _events.Add("initialized");
        _sdk.RewardedLoaded += id => _events.Add("loaded " + id);
        _sdk.RewardedLoadFailed += (id, code) => _events.Add("load failed " + id + " " + code);
        _sdk.RewardedDisplayed += id => _events.Add("displayed " + id);
        _sdk.RewardedDisplayFailed += (id, code) => _events.Add("display failed " + id);
        _sdk.RewardedReceivedReward += (id, _, _) => _events.Add("reward " + id);
        _sdk.RewardedHidden += id => _events.Add("hidden " + id);
        _sdk.InterstitialLoaded += id => _events.Add("loaded " + id);
        _sdk.InterstitialHidden += id => _events.Add("hidden " + id);
    }

    public void Dispose() => Application.Reset();

    private void Run(float seconds)
    {
        // The small margin absorbs float drift in the repeated additions, which could otherwise
        // add a frame. Run(0.2f) steps at t = 0 and t = 0.1, then stops.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) Application.Step();
    }

    private void Loaded(string id, bool rewarded = true)
    {
        if (rewarded) _sdk.LoadRewardedAd(id);
        else _sdk.LoadInterstitial(id);
        // Waits two frames beyond the load time, then clears the log so that the tests see only
        // what happens from the show call onward.
        Run(_sdk.LoadSeconds + 0.2f);
        _events.Clear();
    }

    [Fact]
    public void Start_and_loads_answer_on_later_frames_and_no_fill_fails_them()
    {
        _sdk.InitializeSdk();
        Assert.Empty(_events);
        Run(0.2f);
        Assert.Equal(new[] { "initialized" }, _events);
        _sdk.LoadRewardedAd("r");
        // Loading takes simulated time: not ready after 8 frames, ready after 12.
        Run(0.8f);
        Assert.False(_sdk.IsRewardedAdReady("r"));
        Run(0.4f);
        Assert.True(_sdk.IsRewardedAdReady("r"));
        _sdk.ForceNoFill = true;
        _sdk.LoadRewardedAd("s");
        Run(1.2f);
        // The refused load reports code 204 for "s" and adds no "loaded" entry.
        Assert.Equal(new[] { "initialized", "loaded r", "load failed s 204" }, _events);
    }

    [Fact]
    public void Rewarded_panel_rewards_at_zero_then_closes_on_Close()
    {
        Loaded("r");
        _sdk.ShowRewardedAd("r", "GetCoins");
        Assert.NotNull(_sdk.Panel);
        // Showing uses up the loaded ad, so it stops being ready as soon as the panel is up.
        Assert.False(_sdk.IsRewardedAdReady("r"));
        // The two runs bracket the end of the countdown: no reward by 4.8 s, one by 5.2 s.
        Run(4.8f);
        Assert.Equal(new[] { "displayed r" }, _events);
        Run(0.4f);
        Assert.Equal(new[] { "displayed r", "reward r" }, _events);
        Assert.True(_sdk.Close());
        Assert.Null(_sdk.Panel);
        Assert.Equal(new[] { "displayed r", "reward r", "hidden r" }, _events);
    }

    [Fact]
    public void Escape_before_the_countdown_ends_the_rewarded_ad_unrewarded()
    {
        Loaded("r");
        _sdk.ShowRewardedAd("r", null);
        Run(2f);
        // The key is only queued here; the following frames handle it. At 2 s the countdown is
        // still running, so the ad hides without a reward.
        Moxaro.Engine.Input.Input.QueueKey(Key.Escape);
        Run(0.2f);
        Assert.Equal(new[] { "displayed r", "hidden r" }, _events);
        Assert.Null(_sdk.Panel);
    }

    [Fact]
    public void Interstitial_offers_Close_after_two_seconds_only()
    {
        Loaded("i", rewarded: false);
        _sdk.ShowInterstitial("i", null);
        Run(1.5f);
        // Close reports false and leaves the panel up while its button is inactive; 0.6 s later,
        // at 2.1 s, it succeeds.
        Assert.False(_sdk.Close());
        Assert.False(_sdk.Panel!.Find("Close")!.ActiveSelf);
        Run(0.6f);
        Assert.True(_sdk.Panel!.Find("Close")!.ActiveSelf);
        Assert.True(_sdk.Close());
        // No "displayed" entry appears because the constructor records only load and hide events
        // for interstitials.
        Assert.Equal(new[] { "hidden i" }, _events);
    }

    [Fact]
    public void Forced_display_failure_shows_no_panel_and_reports_it()
    {
        Loaded("r");
        _sdk.ForceDisplayFailure = true;
        _sdk.ShowRewardedAd("r", null);
        Run(0.2f);
        Assert.Null(_sdk.Panel);
        Assert.Equal(new[] { "display failed r" }, _events);
    }

    [Fact]
    public void Banner_spans_the_window_at_every_size_and_is_the_bottom_inset_while_it_shows()
    {
        _sdk.CreateBanner("b");
        var strip = _sdk.Banner!;
        Assert.False(strip.ActiveSelf);
        Assert.Equal(0f, Screen.BottomInset);
        var changes = 0;
        Screen.BottomInsetChanged += () => changes++;
        // A width of 360 is requested, yet the strip must follow the window at 540 and 800 too.
        _sdk.SetBannerWidth("b", 360);
        _sdk.ShowBanner("b");
        Assert.True(strip.ActiveSelf);
        Assert.Equal(DesktopMaxSdk.BannerHeight, Screen.BottomInset);
        var rt = strip.GetComponent<RectTransform>()!;
        foreach (var (w, h) in new[] { (360, 960), (540, 960), (800, 700) })
        {
            (_backend.Width, _backend.Height) = (w, h);
            // One frame passes before the layout is read, so that the new window size can reach
            // it.
            Application.Step();
            Assert.Equal(w, rt.rect.width, 0.5f);
            Assert.Equal(DesktopMaxSdk.BannerHeight, rt.rect.height, 0.5f);
        }
        _sdk.HideBanner("b");
        Assert.False(strip.ActiveSelf);
        Assert.Equal(0f, Screen.BottomInset);
        // One change comes from showing and one from hiding; resizing the window raises none.
        Assert.Equal(2, changes);
    }
}
