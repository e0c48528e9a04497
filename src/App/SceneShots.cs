using System.Collections;
using Moxaro.Engine.Loop;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.App;

/// <summary>Puts one screen up for a picture: the level screen part way through a level, a numbered dialog over it, the lose window, a reward list with three previews, or the debug panel's columns over the level after one of its actions.</summary>
internal static class SceneShots
{
    /// <summary>True once the ad shot's advertisement has shown.</summary>
    public static bool AdShown { get; private set; }

    /// <summary>The level the ad shot played.</summary>
    public static int AdLevel { get; private set; }

    public static void Attach(AppOptions options)
    {
        var root = Root.instance;
        if (root == null) return;
        root.StartRoutine(Show(options));
    }

    private static bool PraiseShown()
    {
        var effects = Window.Get<MainWindow>()?.Node.Find("Root/EffectGroup");
        if (effects == null) return false;
        for (var i = 0; i < effects.ChildCount; i++)
        {
            var c = effects.GetChild(i);
            if (c.Name.StartsWith("vfx_DoubleHit_", StringComparison.Ordinal) && c.ActiveSelf) return true;
        }
        return false;
    }

    private static IEnumerator Show(AppOptions options)
    {
        if (options.Shot == "coins")
        {
            yield return CoinFlight();
            yield break;
        }
        // The first start plays its first level at once. A returning player's start spawns home first: a level spawned before home is up
        // would be covered by it.
        yield return Wait.Until(() => GameManager.started && !GameManager.loading
            && (SaveManager.isTutorialLevel ? GameManager.cachedConfig != null : GameManager.isStartScene));
        var level = options.Level > 0 ? options.Level : Math.Max(SaveManager.currentLevel, SaveManager.tutorialLevel + 1);
        // The win dialogs of the first levels grant their reward without an ad.
        if (options.Shot == "ad" && options.Debug && options.Level <= 0) level = Math.Max(level, PopWindow.freeBonusLevel + 1);
        AdLevel = level;
        if (options.Shot == "level" && options.Level > 0)
        {
            // A later level is pictured as a player who got there sees it: every object unlocked, so the level holds all its pairs.
            SaveManager.starLevel = Math.Max(SaveManager.starLevel, GameManager.maxStarLevel);
            GameManager.CalculateUnlockedObjects();
        }
        if (options.Level > GameManager.maxLevel) Console.Error.WriteLine(StandInPlay.ClampNotice(options.Level, GameManager.maxLevel));
        GameManager.SpawnLevel(level, null);
        yield return Wait.Until(() => !GameManager.loading && !GameManager.isStartScene);
        yield return Wait.Seconds(1.5f);
        switch (options.Shot)
        {
            case "level":
                // Automatic pairs in one chain put the counter, the stars and the combo bar part way, until the combo praise shows;
                // the clock then stands still, so the picture holds the praise.
                // Every combo skill counts for the picture, as for a player far into the game.
                SaveManager.comboSkills = "1,2,3,4";
                ComboSkillManager.Instance.Refresh();
                for (var i = 0; i < 4 && !PraiseShown(); i++)
                {
                    GameManager.AutoMatch(false);
                    var until = Time.RealtimeSinceStartup + 1.2f;
                    yield return Wait.Until(() => PraiseShown() || Time.RealtimeSinceStartup > until);
                }
                if (PraiseShown())
                {
                    yield return Wait.Seconds(0.25f);
                    Hold();
                }
                break;
            case "lids":
                // A pair goes into the tray; the picture holds the moment the lids stand open.
                GameManager.AutoMatch(false);
                var lid = Root.instance?.Node.Find("Scene/Match/RightLid");
                yield return Wait.Until(() => lid == null || lid.LocalPosition.X >= PlayScene.lidOpenX - 0.02f);
                Hold();
                break;
            case "combo":
                // The lines a combo skill draws to its automatic pair, part way there.
                GameManager.shell.PlayComboLines(GameManager.AutoMatch(false));
                yield return Wait.Seconds(0.3f);
                Hold();
                break;
            case "dialog":
                PopWindow.Open(options.ShotArg, null, null, true, options.ShotArg == 9 ? "The video is not ready yet. Please try again later." : null);
                break;
            case "lose":
                Window.Open<LoseWindow>();
                break;
            case "reward":
                var objects = new List<GameObjectsConfig>();
                foreach (var o in GameManager.unlockedObjects)
                {
                    if (objects.Count == 3) break;
                    objects.Add(o);
                }
                RewardWindow.Open(1, objects, null, null);
                break;
            case "ad":
                yield return RewardedAd(options);
                // The run ends with the ad's flow, whatever frame budget is left.
                Application.Quit();
                break;
            case "debug":
                // The columns open over the level, then the action the panel's button would run.
                yield return Wait.Until(() => Window.Get<DebugWindow>() != null);
                var debug = Window.Get<DebugWindow>()!;
                debug.OnClickDebug();
                if (options.ShotArg is 1 or 2) debug.OnClickWinLose(options.ShotArg == 1);
                else if (options.ShotArg == 3) debug.OnClickAutoGame();
                break;
        }
    }

    // The home screen after a won level: the track's box lists its rewards, the list is closed as a tap would, and the coins fly to the counter.
    private static IEnumerator CoinFlight()
    {
        // Each list (unlocked objects, then the box's rewards) is closed once it has shown a second, as a tap would.
        var shown = 0f;
        while (!Engine.Scene.SceneManager.FindAll<FlyEffect>().Any(f => f.Node.ActiveInHierarchy && f.Enabled && f.sprite == Util.m_flySprites[(int)Util.FlyType.Coin] && f.time > 0.3f))
        {
            // The day's gift opens in front of the home screen; the player closes it.
            if (Window.Get<FlashGiftWindow>() is { } gift && gift.Node.ActiveInHierarchy) gift.Close();
            var list = Window.Get<RewardWindow>();
            shown = list != null && list.Node.ActiveInHierarchy ? shown + Engine.Loop.Time.UnscaledDeltaTime : 0f;
            if (shown > 1f)
            {
                list!.Close();
                shown = 0f;
            }
            yield return null;
        }
        Hold();
    }

    // The coin offer's Ad button over the level: the stand-in's panel counts down (the screenshot is its picture), Close after the reward,
    // then the coins arrive; each step is one "ad-shot" line.
    // In debug mode the level is won through the debug panel first and the win dialog's Ad button adds to its stars instead.
    private static IEnumerator RewardedAd(AppOptions options)
    {
        // An ad that has not loaded in this time will not (no fill): the shot ends without one.
        var loadedBy = Time.RealtimeSinceStartup + 15f;
        yield return Wait.Until(() => (Nubrix.SDK.GetInstance().m_AdsManager?.RewardBufferCount() ?? 0) > 0 || Time.RealtimeSinceStartup > loadedBy);
        if ((Nubrix.SDK.GetInstance().m_AdsManager?.RewardBufferCount() ?? 0) == 0)
        {
            Console.WriteLine("ad-shot no rewarded ad loaded");
            yield break;
        }
        if (options.Debug)
        {
            yield return WinThenRewardedAd(options);
            yield break;
        }
        PopWindow.Open(5);
        yield return Wait.Until(() => Window.Get<PopWindow>() is { } w && w.Node.ActiveInHierarchy);
        yield return Wait.Seconds(0.8f);
        var before = SaveManager.coins;
        yield return WatchRewarded(options);
        if (!AdShown) yield break;
        var until = Time.RealtimeSinceStartup + 3f;
        yield return Wait.Until(() => SaveManager.coins != before || Time.RealtimeSinceStartup > until);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ad-shot coins {before} -> {SaveManager.coins}, input lock {UIManager.lockInput}"));
    }

    // The debug panel's Win button, then the win dialog's Ad button: the stars the won level books ("-reward.png" the moment they are).
    private static IEnumerator WinThenRewardedAd(AppOptions options)
    {
        yield return Wait.Until(() => Window.Get<DebugWindow>() != null);
        var debug = Window.Get<DebugWindow>()!;
        debug.OnClickDebug();
        debug.Node.Find("Buttons/Win")?.GetComponent<Engine.Ui.Button>()?.onClick.Invoke();
        yield return Wait.Until(() => PopWindow.OpendType == 1);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ad-shot level {GameManager.cachedLevel} won through the debug panel, {GameManager.totalStar} stars"));
        yield return Wait.Seconds(0.8f);
        var stars = GameManager.totalStar;
        int? booked = null;
        void OnSaved(int result, int earned, int _)
        {
            if (result == 1) booked = earned;
        }
        GameProxy.onSaveResult += OnSaved;
        yield return WatchRewarded(options);
        if (!AdShown)
        {
            GameProxy.onSaveResult -= OnSaved;
            yield break;
        }
        // The level's coins go into the piggy bank first; the player closes it once it has filled, and the win is booked.
        var until = Time.RealtimeSinceStartup + 5f;
        yield return Wait.Until(() => Window.Get<PiggyBankWindow>() is { } w && w.Node.ActiveInHierarchy || booked != null || Time.RealtimeSinceStartup > until);
        yield return Wait.RealSeconds(1.5f);
        Window.Get<PiggyBankWindow>()?.Node.Find("Root/TopGroup/BtnClose")?.GetComponent<Engine.Ui.Button>()?.onClick.Invoke();
        until = Time.RealtimeSinceStartup + 3f;
        yield return Wait.Until(() => booked != null || Time.RealtimeSinceStartup > until);
        GameProxy.onSaveResult -= OnSaved;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ad-shot stars {stars} -> {booked ?? 0}, input lock {UIManager.lockInput}"));
        // The home screen counts the booked stars in.
        yield return Wait.RealSeconds(1.5f);
        Screenshot(options, "-reward.png");
        // The picture is taken as this frame is drawn.
        yield return null;
    }

    // Presses the open dialog's Ad button, pictures the stand-in's panel once it stands on screen, and closes it once it has granted the reward.
    private static IEnumerator WatchRewarded(AppOptions options)
    {
        var button = Window.Get<PopWindow>()!.Node.Find("Root/Content/Buttons/Btn_Ad")?.GetComponent<Engine.Ui.Button>();
        button?.onClick.Invoke();
        var ads = Engine.Outside.OutsideServices.Ads as Engine.Outside.DesktopMaxSdk;
        AdShown = ads?.Panel is { ActiveInHierarchy: true };
        Console.WriteLine("ad-shot panel " + (AdShown ? "shown" : "missing") + ", input lock " + UIManager.lockInput);
        if (!AdShown) yield break;
        // One frame lays the panel out, the next draws it.
        yield return null;
        yield return null;
        if (options.Screenshot != null) Application.Screenshot(options.Screenshot);
        yield return Wait.Until(() => ads == null || ads.Rewarded || ads.Panel == null);
        var close = ads?.Panel?.Find("Close")?.GetComponent<Engine.Ui.Button>();
        close?.onClick.Invoke();
    }

    // A picture of this frame beside the screenshot, under the suffix.
    private static void Screenshot(AppOptions options, string suffix)
    {
        if (options.Screenshot != null) Application.Screenshot(Path.ChangeExtension(options.Screenshot, null) + suffix);
    }

    // Stops the game's clock so the last frame's picture shows this moment.
    private static void Hold() => Engine.Loop.Time.TimeScale = 0f;
}
