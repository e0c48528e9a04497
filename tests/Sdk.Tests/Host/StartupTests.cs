/*
 * Runs the host start-up inside a HostedGame and checks which hooks are attached, in what order
 * the steps run, and what the game sees through GameProxy, UIProxy and SDKBridge. Load attaches
 * the early hooks; Boot then raises the root initialisation, in which the numbered steps run and
 * the late hooks are added. Handlers a test adds before Load therefore run ahead of the SDK's own,
 * and those added between Load and Boot run behind them. A step that throws or finds no service
 * must leave a log line and let the later steps go on.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;
using Moxaro.Engine.Ui;
using Moxaro.Game.Tests.Foundation;
using Nubrix;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network;

namespace Moxaro.Sdk.Tests.Host;

public sealed class StartupTests
{
    [Fact]
    public void Runtime_load_attaches_the_four_early_hooks_behind_earlier_handlers()
    {
        using var game = new HostedGame(zone: ClockScope.Fixed(3));
        var order = new List<string>();
        Func<float> earlierFit = () => 5f;
        Func<ulong> earlierClock = () => 42;
        // Attached before Load, so these come first in the invocation lists. A delegate with
        // several handlers returns the result of the last one, which is how the host clock's
        // answer replaces 42 below.
        UIProxy.onRequestFitSize += earlierFit;
        GameProxy.onRequestTimestamp += earlierClock;
        GameProxy.onRootInitialize += () => order.Add("earlier start-up");
        Root.onOrientationChanged += _ => order.Add("earlier orientation");

        game.Load();

        Assert.Equal([earlierFit, (Func<float>)SDKBridge.OnRequestFitSize], UIProxy.onRequestFitSize!.GetInvocationList());
        Assert.Equal(2, GameProxy.onRequestTimestamp!.GetInvocationList().Length);
        Assert.Same(earlierClock, GameProxy.onRequestTimestamp.GetInvocationList()[0]);
        Assert.Contains("SDKProxy created.", game.Log());
        // Before the start-up: the host clock already answers, in UTC, not the local clock three hours ahead.
        Assert.Equal((ulong)HostedGame.Start.ToUnixTimeMilliseconds(), GameProxy.RequestTimeStamp());
        Assert.Equal("v0.0.0 r0", GameProxy.RequestVersion());
        Assert.Equal(string.Empty, GameProxy.RequestPlayerID());
        Assert.Null(GameProxy.onRequestHaptics);

        // Added after Load, so it sits behind the SDK's start-up handler. Finding both entries in
        // order shows that the handler neither drops the earlier one nor stops the later one.
        GameProxy.onRootInitialize += () => order.Add("later start-up");
        game.Boot();

        Assert.Equal(["earlier start-up", "later start-up"], order.Where(o => o.EndsWith("start-up", StringComparison.Ordinal)));
        Assert.Equal("v1.0.0 r1", GameProxy.RequestVersion());

        // The backend's new size is noticed only while the loop steps, so the orientation event
        // can be expected only after Step.
        game.Game.Backend.Width = 960;
        game.Game.Backend.Height = 540;
        game.Step(2);
        Assert.Equal("earlier orientation", order[^1]);
        Assert.Contains("<color=#ffffff>Orientation changed to [LandscapeLeft], isFullScreenIOS/Portrait: False/False, fitSize: 0</color>", game.Log());
    }

    [Fact]
    public void The_seventeen_steps_run_once_each_in_order_then_the_late_hooks()
    {
        using var game = new HostedGame();
        // Drops whatever was recorded while the game was being built, leaving only the calls of
        // Load and Boot.
        game.Host.Calls.Clear();
        FirebaseState.Instance.Initialized = true;
        // A starting value different from 1800 proves that the start-up sets the timeout itself.
        Screen.SleepTimeout = -2;
        // What the earlier steps have done by the time each faked step runs.
        var seen = new Dictionary<string, (bool Log, int Sleep, bool Updater, bool RateUs, int Fetches)>();
        // Samples global state at the moment a faked step is called. The name is cut at the first
        // colon, so "InitializeHub:False" is found under "InitializeHub", and a repeated name
        // keeps its latest sample.
        game.Host.OnCall = name => seen[name.Split(':')[0]] = (EngineLog.Enabled, Screen.SleepTimeout, UpdateProxy.onRequestServerURL != null, GameProxy.onPopRateUs != null, game.Scope.Remote.Fetches.Count);
        game.Load();
        // Registered behind the SDK's handler, this marks the end of the start-up steps in the
        // call list, and TakeWhile cuts off whatever the game calls later.
        GameProxy.onRootInitialize += () => game.Host.Calls.Add("root continues");
        game.Boot();

        var calls = game.Host.Calls.TakeWhile(c => c != "root continues").ToList();
        Assert.Equal(
        [
            "InitializeHub:False",
            "InitStorage:StorageCommon,StorageMatch",
            "useSdAtlas=False",
            "InitAccount",
            "InitNotifications",
            "InitAdRules",
            "onRebuild+=",
            "InitStore",
            "InitBI",
            "Login:no cancel:version unattached",
        ], calls);
        // These samples place the steps that make no host call. The log is off and the timeout set
        // before the hub; the updater and rating hooks appear between InitAdRules and InitStore;
        // the remote fetch starts between InitBI and Login.
        Assert.Equal((false, 1800, false, false, 0), seen["InitializeHub"]);
        Assert.Equal((false, 1800, false, false, 0), seen["InitAdRules"]);
        Assert.Equal((false, 1800, true, true, 0), seen["InitStore"]);
        Assert.Equal((false, 1800, true, true, 0), seen["InitBI"]);
        Assert.Equal((false, 1800, true, true, 1), seen["Login"]);
        Assert.NotNull(UpdateProxy.onRequestServerURL);
        Assert.NotNull(GameProxy.onPopRateUs);
        Assert.Equal([(Action<int>)SDKBridge.OnRequestHapticks], GameProxy.onRequestHaptics!.GetInvocationList());
        Assert.Equal([(Func<string>)Updater.GetVersionDisplay], GameProxy.onRequestVersion!.GetInvocationList());
        Assert.Equal([(Func<string>)SDKBridge.OnRequestPlayerID], GameProxy.onRequestPlayerID!.GetInvocationList());

        var log = game.Log();
        var lines = new[]
        {
            "SDKProxy created.",
            "Firebase RemoteConfig Fetching data...",
            "<color=#ffffff>ZorvikSDK initialized, Low power device: False</color>",
            "<color=#ffffff>IsFullScreenIOS/Portrait: False/False, fitSize: 0</color>",
            "<color=#ffffff>SDKProxy initialized.</color>",
        };
        // Filtering the log down to the expected lines checks their order and that none occurs
        // twice, while other lines may come in between.
        Assert.Equal(lines, log.Where(lines.Contains));
        Assert.DoesNotContain(log, l => l.Contains("skipped", StringComparison.Ordinal));

        // Single also proves that only one login was started. A failed login is logged and leaves
        // the version display working.
        game.Host.LoginCallbacks.Single()(false);
        Assert.Contains("Login result: <color=#ffffff>False</color>", game.Log());
        Assert.Equal("v1.0.0 r1", GameProxy.RequestVersion());
    }

    [Fact]
    public void Step_one_switches_the_engine_log_off_and_the_root_sets_it_again()
    {
        using var game = new HostedGame();
        // Starts as null so that a handler that never ran is told apart from a log that was off:
        // Assert.False fails on null.
        bool? during = null;
        game.Load();
        GameProxy.onRootInitialize += () => during = EngineLog.Enabled;
        game.Game.Boot(1 << 4);

        Assert.False(during);
        Assert.True(EngineLog.Enabled);
        Application.RaiseLowMemory();
        Assert.Contains(game.Game.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "### OnLowMemory ###");
    }

    [Fact]
    public void With_the_seams_empty_each_absent_service_is_one_log_line_and_the_game_plays_on()
    {
        using var game = new HostedGame(seams: false).Load().Boot();

        // Only missing services leave such a line, so the numbers have gaps. Step 4 is skipped in
        // part: it still sets the culture and deep links, which the checks below confirm.
        var skipped = game.Log().Where(l => l.StartsWith("Start-up step", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "Start-up step 4 skipped: no plug-in hub (culture and deep links only).",
            "Start-up step 5 skipped: no storage manager.",
            "Start-up step 6 skipped: no resource manager.",
            "Start-up step 7 skipped: no account manager.",
            "Start-up step 8 skipped: no notification manager.",
            "Start-up step 9 skipped: no ad rules.",
            "Start-up step 13 skipped: no shop-catalogue bridge.",
            "Start-up step 14 skipped: no analytics bridge.",
            "Start-up step 17 skipped: no account manager.",
        ], skipped);
        Assert.Contains("DeepLink New Init Finished", game.Log());
        Assert.Contains("Firebase RemoteConfig Fetching data... Firebase Not Inited", game.Log());
        Assert.Equal("en", System.Globalization.CultureInfo.CurrentCulture.Name);
        Assert.Null(Storage.common);
        Assert.Null(Storage.match);
        Assert.Null(UpdateProxy.onRequestDownload);
        Assert.Equal(string.Empty, GameProxy.RequestPlayerID());
        // Haptics do nothing and throw nothing.
        GameProxy.onRequestHaptics!(1);
        Assert.True(GameManager.initialized);
    }

    [Fact]
    public void A_throwing_step_is_logged_with_its_number_and_the_rest_still_run()
    {
        using var game = new HostedGame();
        // The host records a call before throwing, so InitAccount can still be found in the list.
        // The five calls after it must follow directly, and Login must be made even though the
        // account step failed.
        game.Host.ThrowOn = "InitAccount";
        game.Load().Boot();

        Assert.Contains(game.Game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Start-up step 7 (account) failed: System.InvalidOperationException: InitAccount failed on purpose", StringComparison.Ordinal));
        Assert.Equal(["InitNotifications", "InitAdRules", "onRebuild+=", "InitStore", "InitBI"], game.Host.Calls.SkipWhile(c => c != "InitAccount").Skip(1).Take(5));
        Assert.Contains(game.Host.Calls, c => c.StartsWith("Login", StringComparison.Ordinal));
        Assert.Equal("v1.0.0 r1", GameProxy.RequestVersion());
        Assert.NotNull(GameProxy.onRequestPlayerID);
        Assert.Contains("<color=#ffffff>SDKProxy initialized.</color>", game.Log());
        Assert.True(GameManager.initialized);
    }

    [Fact]
    public void The_settings_dialog_shows_the_host_version_and_player_id()
    {
        using var game = HostedGame.Started();
        game.Host.GetStorage<StorageCommon>()!.PlayerId = 1;
        // The dialog can be opened only once loading is over and the start scene is up. Both waits
        // are bounded and fail with their message instead of running on.
        game.Until(() => !GameManager.loading && GameManager.isStartScene, 10f, "the start scene did not open");

        PopWindow.Open(0);
        game.Until(() => Window.Get<PopWindow>() is { } w && w.Node.ActiveInHierarchy, 5f, "the settings dialog did not open");

        var dialog = Window.Get<PopWindow>()!.Node;
        Assert.Equal("v1.0.0 r1", dialog.Find("Root/Content/Center/Settings/Info/Version/Text")!.GetComponent<Text>()!.text);
        Assert.Equal("ID: b2c3d5", dialog.Find("Root/Content/Center/Settings/Info/PlayerID/Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Haptics_map_levels_to_kinds_and_initialise_the_facade_once()
    {
        using var game = HostedGame.Started();
        // Levels outside 0 to 2 take the nearest kind: -3 plays Light like 0, and 7 plays Heavy
        // like 2. Five calls in a row must still initialise the facade just once.
        foreach (var level in new[] { -3, 0, 1, 2, 7 }) GameProxy.onRequestHaptics!(level);

        Assert.Equal([HapticTypes.Light, HapticTypes.Light, HapticTypes.Medium, HapticTypes.Heavy, HapticTypes.Heavy], game.Host.Played);
        Assert.Single(game.Host.Calls, "HapticsInit");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(600, 600)]
    public void Fit_size_is_zero_in_every_orientation(int width, int height)
    {
        using var game = HostedGame.Started();
        game.Game.Backend.Width = width;
        game.Game.Backend.Height = height;
        // One step lets the game take in the new size before the fit size is requested.
        game.Step();
        Assert.Equal(0f, UIProxy.RequestFitSize());
    }

    /// <summary>
    /// A missing storage and an id of 0 both give an empty string, so 0 is treated as no player. An
    /// id of 1 gives "b2c3d5", the same text the settings dialog shows behind "ID: ".
    /// </summary>
    [Theory]
    [InlineData(false, 0UL, "")]
    [InlineData(true, 0UL, "")]
    [InlineData(true, 1UL, "b2c3d5")]
    public void Player_id_comes_from_the_common_storage(bool storage, ulong id, string expected)
    {
        using var scope = new HostScope();
        // The record's setters post to the loop's thread when called elsewhere: make this one the loop's.
        Application.StartHeadless();
        if (storage) scope.Host!.Register(new StorageCommon { PlayerId = id });
        Assert.Equal(expected, SDKBridge.OnRequestPlayerID());
    }
}
