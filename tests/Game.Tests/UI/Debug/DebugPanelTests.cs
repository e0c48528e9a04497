/*
 * Drives the debug panel through a BootedGame, pressing nodes by their path and then checking the
 * game's static state, the save and the windows that open. Most tests share one course: start the
 * game, play from home, open the columns, press a button, then wait with Until for what follows,
 * since dialogs and level loads take several frames. Pieces and Tray look into the running play
 * world, while ScreenRect, Overlap and DrawnAlpha measure what is really visible on the screen.
 * Tests end with AssertNoErrors, so an error logged on the way fails them too.
 */
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Engine.Storage;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Debug;

/// <summary>The debug panel's buttons pressed on the real game in debug mode: a level from the home screen's Play button, then win, lose, clear save, automatic play, reset and the level tools.</summary>
public sealed class DebugPanelTests
{
    /// <summary>
    /// Serves both to find the input fields and, with the button's path added, to press the button.
    /// </summary>
    private const string Level = "Root/Settings/Restart/Panel";

    /// <summary>
    /// A node counts as shown when it and all its parents are active. A path that finds nothing
    /// counts as not shown.
    /// </summary>
    private static bool Shown(string path) => BootedGame.Panel.Node.Find(path)?.ActiveInHierarchy == true;

    /// <summary>
    /// Looked up at each use, so it follows the play world that is current at that moment.
    /// </summary>
    private static PairMatchSystem Tray => PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();

    private static List<LevelElement> Pieces()
    {
        var pieces = new List<LevelElement>();
        LevelPlay.instance.GetPieces(pieces);
        return pieces;
    }

    [Fact]
    public void At_home_the_columns_carry_no_Win_or_Lose_and_Config_shows_the_time_out_message()
    {
        using var game = new BootedGame();
        // The day's gift is a dialog: the panel stands back behind it until it closes.
        game.CloseDayGift();
        game.OpenColumns();
        Assert.True(Shown("Buttons/Button") && Shown("ButtonsRight/Config"));
        Assert.False(Shown("Buttons/Win") || Shown("Buttons/Lose"));

        game.Press(BootedGame.Panel, "ButtonsRight/Config");
        // The window may exist while hidden, so the wait also asks for an active node. The number
        // limits the wait and the text is the failure message.
        game.Until(() => Window.Get<PopMsgWindow>() is { } w && w.Node.ActiveInHierarchy, 5f, "no message opened");
        Assert.Equal(9, PopMsgWindow.OpendType);
        Assert.Equal("Request timeout...", Window.Get<PopMsgWindow>()!.Node.Find("Root/Content/Center/Info/Text")!.GetComponent<Text>()!.text);
        game.AssertNoErrors();
    }

    [Fact]
    public void A_friction_edit_on_the_settings_page_reaches_the_pieces_in_play()
    {
        using var game = new BootedGame();
        // A level has to be running first, because the edit is checked on the colliders of pieces
        // in play.
        game.PlayFromHome();
        game.OpenColumns();
        game.Press(BootedGame.Panel, "Buttons/Button");
        // The first press unfolds the root page, this one opens the settings on it. The button's
        // label turns to Hide, so the same button closes them again.
        game.Press(BootedGame.Panel, "Root/Show");
        Assert.True(Shown("Root/Settings/Settings") && !Shown("ButtonsRight"));
        Assert.Equal("Hide", BootedGame.Panel.Node.Find("Root/Show/Text")!.GetComponent<Text>()!.text);

        // Setting the value stands for a drag of the slider; the change must arrive in the stored
        // settings and in the colliders that already exist.
        BootedGame.Panel.Node.Find("Root/Settings/Settings/Panel/Element/Friction/Slider")!.GetComponent<Slider>()!.value = 0.15f;

        Assert.Equal(0.15f, SettingsManager.settings.elementSetting.friction);
        var manager = PlayWorld.entityManager;
        // Box and cylinder colliders take the material; the others keep theirs.
        var tuned = Pieces().Select(p => manager.GetComponent<PhysicsCollider>(p.entity)).Where(c => c.Shape is ColliderShape.Box or ColliderShape.Cylinder).ToList();
        // Needed because Assert.All passes on an empty list, which would hide a level without box
        // or cylinder pieces.
        Assert.NotEmpty(tuned);
        Assert.All(tuned, c => Assert.Equal(0.15f, c.Material.Friction));
        game.AssertNoErrors();
    }

    [Fact]
    public void Win_ends_the_level_as_a_win_and_opens_the_Win_dialog_and_a_later_Lose_changes_nothing()
    {
        using var game = new BootedGame();
        game.PlayFromHome();
        // Each level starts with the panel collapsed to its button.
        Assert.True(Shown("Show") && !Shown("Buttons") && !Shown("ButtonsRight") && !Shown("Root"));
        game.OpenColumns();
        game.Press(BootedGame.Panel, "Buttons/Win");

        Assert.True(GameManager.ended);
        Assert.Equal(MatchResult.Win, GameManager.matchResult);
        // The game boots at level 10003 here, so a win moves the save on by one. The Lose test
        // expects 10003 to stay.
        Assert.Equal(10004, SaveManager.currentLevel);
        game.Until(() => BootedGame.Dialog(1) != null, 10f, "the Win dialog did not open");

        // Behind the dialog the panel takes no press; its Lose run anyway changes nothing.
        BootedGame.Panel.OnClickWinLose(false);
        // Gives a late effect of the second call time to appear before the result and the dialog
        // are checked again.
        game.Seconds(1f);
        Assert.Equal(MatchResult.Win, GameManager.matchResult);
        Assert.NotNull(BootedGame.Dialog(1));
        game.AssertNoErrors();
    }

    [Fact]
    public void Lose_ends_the_level_as_a_time_out_and_the_declined_offer_opens_the_lose_window()
    {
        using var game = new BootedGame();
        game.PlayFromHome();
        game.OpenColumns();
        game.Press(BootedGame.Panel, "Buttons/Lose");

        Assert.True(GameManager.ended);
        Assert.Equal(MatchResult.Timeout, GameManager.matchResult);
        Assert.Equal(10003, SaveManager.currentLevel);
        game.Until(() => BootedGame.Dialog(2) != null, 5f, "the time-out offer did not open");
        // The open right column lies over the offer's close button, which a press there still closes: the panel stands back behind the dialog.
        var close = BootedGame.Dialog(2)!.Node.Find("Root/Content/Btn_Close")!;
        // Makes sure the case is real: if no button overlapped the close button, the press further
        // down would prove nothing.
        Assert.Contains(BootedGame.Panel.Node.Find("ButtonsRight")!.Children, b => b.ActiveInHierarchy && Overlap(b, close));
        // The panel is checked one frame later, once it has had an update with the dialog open.
        game.Step();
        Assert.True(BootedGame.Panel.yielding);
        // The panel draws on the top layer, above the dialog's dim: nothing of it may show over the dialog.
        var dialogRect = BootedGame.Dialog(2)!.Node.Find("Root/Content")!;
        foreach (var b in BootedGame.Panel.Node.Find("ButtonsRight")!.Children.Where(b => b.ActiveInHierarchy && Overlap(b, dialogRect)))
            Assert.Equal(0f, DrawnAlpha(b));
        game.Press(BootedGame.Dialog(2)!, "Root/Content/Btn_Close");
        game.Until(() => Window.Get<LoseWindow>() is { } w && w.Node.ActiveInHierarchy, 5f, "the lose window did not open");
        // Exactly one result has been booked by the time the lose window is open, so declining the
        // offer doesn't book a second one.
        Assert.Equal(new[] { 2 }, game.SaveResults.Select(r => r.Kind));
        game.AssertNoErrors();
    }

    [Theory]
    [InlineData("ButtonsRight/Clear", true)]
    [InlineData("ButtonsRight/ClearLocal", false)]
    public void Clear_save_mid_level_leaves_a_fresh_default_record_and_returns_to_the_start_scene(string button, bool remote)
    {
        // The coins, the pig count, the animation cache and the host's key are set to values that
        // differ from a fresh save, so that each one shows whether the clear reached it.
        using var game = new BootedGame(coins: 900);
        SaveManager.curPigCount = 120;
        SaveManager.SetCache(SaveManager.cacheStarAnimation, 10002);
        Prefs.SetString("host_login", "token");
        game.PlayFromHome();
        game.OpenColumns();
        game.Press(BootedGame.Panel, button);
        // Loading must have ended as well; the start scene flag alone could be seen while the
        // change of scene is still running.
        game.Until(() => GameManager.isStartScene && !GameManager.loading, 5f, "the game did not return to the start scene");

        // One clear was asked for, and its flag tells the two buttons apart: true for Clear, false
        // for ClearLocal.
        Assert.Equal(new[] { remote }, game.Clears);
        // The running level was dropped, not booked.
        Assert.Empty(game.SaveResults);
        // Every key goes, the host's own included.
        Assert.False(Prefs.HasKey(SaveManager.cacheStarAnimation) || Prefs.HasKey("host_login"));
        // Energy and coins are compared with the configured constants instead of fixed numbers, so
        // a change of the configuration doesn't break the test.
        Assert.Equal(
            (SaveManager.tutorialLevel, GameConfigManager.GetConst<int>(2), GameConfigManager.GetConst<int>(4), 0),
            (SaveManager.currentLevel, SaveManager.energy, SaveManager.coins, SaveManager.curPigCount));
        Assert.True(SaveManager.isTutorialLevel);
        // The panel is static: it stays up across the clear.
        Assert.True(BootedGame.Panel.Node.ActiveInHierarchy);

        // The fresh record is what the store holds once the game writes it again.
        game.Seconds(1.5f);
        // Reads the stored text and not SaveManager's values, which shows that the old record
        // wasn't written back after the clear.
        var written = SaveData.FromJson(Prefs.GetString(SaveManager.key));
        Assert.Equal((SaveManager.tutorialLevel, 0), (written.currentLevel, written.curPigCount));
        game.AssertNoErrors();
    }

    /// <summary>
    /// The seed is fixed for each level, so a failing run can be repeated with the same setup.
    /// </summary>
    [Theory]
    [InlineData(10002, 7)]
    [InlineData(10003, 3)]
    public void Auto_play_matches_pairs_with_the_real_play_until_the_level_is_won_and_the_level_screen_counts_all_its_stars(int level, int seed)
    {
        using var game = new BootedGame(level: level, seed: seed);
        game.PlayFromHome();
        game.OpenColumns();
        game.Press(BootedGame.Panel, "ButtonsRight/AutoGame");
        // At most 0.75 s between pairs, each flown into the tray and taken by the physics.
        game.Until(() => GameManager.ended, 3f * GameManager.cachedCount, "automatic play did not finish the level");
        Assert.Equal(MatchResult.Win, GameManager.matchResult);
        // lastCount is the number of pairs left, while cachedCount keeps the number the level
        // began with. That is why the wait above scales with cachedCount.
        Assert.Equal(0, GameManager.lastCount);
        game.Until(() => BootedGame.Dialog(1) != null, 10f, "the Win dialog did not open");
        // The repeating event must be gone after the win, or it would go on looking for pairs in a
        // finished level.
        Assert.False(DelayEvents.HasEvent(DebugWindow.AutoGameEvent));

        // Pairs come faster than their stars fly: the last ones land during the win's count-up and must not undo it.
        game.Seconds(2f);
        var stars = Window.Get<MainWindow>()!.Node.Find("Root/TopGroup/Star/IconStar/Text")!.GetComponent<Text>()!.text;
        Assert.Equal(GameManager.totalStar.ToString(System.Globalization.CultureInfo.InvariantCulture), stars);
        game.AssertNoErrors();
    }

    [Fact]
    public void A_second_press_pauses_automatic_play_and_a_third_takes_it_on_to_the_win()
    {
        using var game = new BootedGame();
        game.PlayFromHome();
        var pairs = GameManager.cachedCount;
        game.OpenColumns();

        game.Press(BootedGame.Panel, "ButtonsRight/AutoGame");
        // Waits for a first matched pair, so the pause is tested in the middle of the run and not
        // before it has begun.
        game.Until(() => GameManager.lastCount < pairs, 5f, "automatic play matched no pair");
        game.Press(BootedGame.Panel, "ButtonsRight/AutoGame");
        Assert.False(DelayEvents.HasEvent(DebugWindow.AutoGameEvent));
        // A pair already in flight may still land after the pause, so the count is taken after
        // three seconds. The next three are four times the longest gap of 0.75 s between pairs,
        // and the count must hold still through them.
        game.Seconds(3f);
        var left = GameManager.lastCount;
        game.Seconds(3f);
        Assert.Equal(left, GameManager.lastCount);
        Assert.False(GameManager.ended);

        game.Press(BootedGame.Panel, "ButtonsRight/AutoGame");
        game.Until(() => GameManager.ended, 3f * left, "automatic play did not finish the level");
        Assert.Equal(MatchResult.Win, GameManager.matchResult);
        game.AssertNoErrors();
    }

    [Fact]
    public void Reset_puts_every_piece_back_to_its_start_pose_and_empties_the_tray_and_the_level_plays_on()
    {
        using var game = new BootedGame();
        game.PlayFromHome();
        var manager = PlayWorld.entityManager;
        var pieces = Pieces();
        // The pieces fell from their start poses into the play area.
        Assert.All(pieces, p => Assert.True(Vector3Distance(manager.GetComponent<Position>(p.entity).Value, manager.GetComponent<ElementComponent>(p.entity).startPos) > 0.5f));
        // A pair on its way into the tray when the developer resets.
        var flying = GameManager.AutoMatch(false);
        Assert.Equal(2, flying.Count);
        // Short enough to catch the pair still in flight, so the reset has to cancel a match under
        // way as well as move resting pieces.
        game.Seconds(0.2f);

        game.OpenColumns();
        game.Press(BootedGame.Panel, "Buttons/Button");
        game.Press(BootedGame.Panel, "Root/Reset");

        Assert.True(Tray.leftEntity.IsNull && Tray.rightEntity.IsNull);
        // No piece may be lost, the two in flight included, or the level could no longer be
        // finished.
        Assert.Equal(pieces.Count, Pieces().Count);
        foreach (var p in pieces)
        {
            // A piece that kept this component would still be on its way to the tray although it
            // lies at its start.
            Assert.False(manager.HasComponent<MatchElementComponent>(p.entity), $"piece {p.id} is still bound for the tray");
            var start = manager.GetComponent<ElementComponent>(p.entity).startPos;
            var at = manager.GetComponent<Position>(p.entity).Value;
            // Back at the start, but for the frame of physics that followed the press.
            Assert.True(Vector3Distance(at, start) < 0.25f, $"piece {p.id} is at {at}, not at its start {start}");
        }

        // Folded back, the columns are up again.
        game.Press(BootedGame.Panel, "Root/Button");
        // Playing on to the win shows that the reset left the pieces matchable, and not just in
        // the right place.
        game.Press(BootedGame.Panel, "ButtonsRight/AutoGame");
        game.Until(() => GameManager.ended, 30f, "the level could not be finished after the reset");
        Assert.Equal(MatchResult.Win, GameManager.matchResult);
        game.AssertNoErrors();
    }

    /// <summary>
    /// The slider value is a number of pairs, so 3 gives 3. The typed value is a level id, and
    /// level 10005 has 5 pairs.
    /// </summary>
    [Theory]
    [InlineData("Restart/OK", 3, 3)]
    [InlineData("Level/GO", 10005, 5)]
    public void The_level_tools_spawn_a_test_level_or_the_typed_level_and_the_panel_folds_again(string button, int value, int pairs)
    {
        using var game = new BootedGame();
        game.PlayFromHome();
        game.OpenColumns();
        game.Press(BootedGame.Panel, "Buttons/Button");
        game.Press(BootedGame.Panel, "Root/Restart");
        Assert.True(Shown("Root/Settings/Restart") && !Shown("Root/Settings/Settings") && !Shown("ButtonsRight"));
        var tools = BootedGame.Panel.Node.Find(Level)!;
        // Each tool has its own input: OK reads the slider, GO reads the text field.
        if (button == "Restart/OK") tools.Find("Restart/Count/Slider")!.GetComponent<Slider>()!.value = value;
        else tools.Find("Level/Input/InputField")!.GetComponent<DebugInputField>()!.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Kept to recognise the new level. Right after the press loading may still be false and
        // the old configuration in place, so the wait asks for a different one with the expected
        // id; a test level has the id -1.
        var before = GameManager.cachedConfig;
        game.Press(BootedGame.Panel, Level + "/" + button);
        var id = button == "Restart/OK" ? -1 : value;
        game.Until(() => !GameManager.loading && GameManager.cachedConfig != before && GameManager.cachedConfig?.id == id, 10f, "the level did not spawn");
        // Both counts are equal because no pair of the new level has been matched yet.
        Assert.Equal((pairs, pairs), (GameManager.cachedCount, GameManager.lastCount));
        Assert.False(GameManager.isStartScene || GameManager.ended);
        Assert.True(Shown("Show") && !Shown("Root"));
        game.AssertNoErrors();
    }

    /// <summary>
    /// One upright and one wide screen, since the read-out and the tray lie differently in each.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_frame_rate_read_out_lies_clear_of_the_tray(int width, int height)
    {
        using var game = new BootedGame(width: width, height: height);
        game.PlayFromHome();
        game.Step();
        var fps = BootedGame.Panel.Node.Find("FPS")!;
        // A hidden or fully transparent read-out would pass the overlap check without meaning
        // anything.
        Assert.True(fps.ActiveInHierarchy && DrawnAlpha(fps) > 0f);
        var (f0, f1) = ScreenRect(fps);
        // The tray's outline on the screen, from the corners of each of its drawn parts.
        var camera = Root.worldCamera!;
        var tray = Root.instance!.Node.Find("Scene/Match/Tray")!;
        // The bounds start inside out, so the first corner sets both. If no part is drawn they
        // stay that way and the check on t0.X and t1.X fails.
        var t0 = new System.Numerics.Vector2(float.PositiveInfinity);
        var t1 = new System.Numerics.Vector2(float.NegativeInfinity);
        foreach (var part in tray.Children.Where(c => c.GetComponent<Moxaro.Engine.Rendering.MeshRenderer>() != null))
        {
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i choose the sides of a unit cube around the origin. For i
                // = 5, binary 101, the corner is (0.5, -0.5, 0.5).
                var corner = new System.Numerics.Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                var p = camera.WorldToScreenPoint(System.Numerics.Vector3.Transform(corner, part.LocalToWorld));
                t0 = System.Numerics.Vector2.Min(t0, new(p.X, p.Y));
                t1 = System.Numerics.Vector2.Max(t1, new(p.X, p.Y));
            }
        }
        Assert.True(t0.X < t1.X, "the tray has no drawn parts");
        var overlaps = f0.X < t1.X && t0.X < f1.X && f0.Y < t1.Y && t0.Y < f1.Y;
        Assert.False(overlaps, $"the read-out {f0}-{f1} lies over the tray {t0}-{t1}");
        game.AssertNoErrors();
    }

    // The opacity a node's graphics are drawn with: the product of the transparency groups above it, up to one that ignores its parents.
    private static float DrawnAlpha(Node n)
    {
        var alpha = 1f;
        for (var at = n; at != null; at = at.Parent)
        {
            // A disabled group is passed over entirely, its ignoreParentGroups included.
            if (at.GetComponent<CanvasGroup>() is not { Enabled: true } g) continue;
            alpha *= g.alpha;
            // The group's own alpha is multiplied in before the walk stops. A group of 0.5 under
            // one of 0 gives 0, but 0.5 if it ignores its parents.
            if (g.ignoreParentGroups) break;
        }
        return alpha;
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) ScreenRect(Node n)
    {
        // Pending layout is applied first, as the rectangle could otherwise still have last
        // frame's size or place.
        Canvas.ForceUpdateCanvases();
        var rt = n.GetComponent<RectTransform>()!;
        Assert.True(RectTransformUtility.TryGetLocalToScreen(rt, out var m));
        var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(rt.rect.xMin, rt.rect.yMin, 0), m);
        var q = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(rt.rect.xMax, rt.rect.yMax, 0), m);
        // Minimum and maximum are taken again after the transform because it may flip an axis, and
        // Overlap relies on Min lying below Max.
        return (new(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y)), new(MathF.Max(p.X, q.X), MathF.Max(p.Y, q.Y)));
    }

    private static bool Overlap(Node a, Node b)
    {
        var (a0, a1) = ScreenRect(a);
        var (b0, b1) = ScreenRect(b);
        // The comparisons are strict, so nodes that merely share an edge don't overlap: 0 to 10
        // and 10 to 20 fail on 10 < 10.
        return a0.X < b1.X && b0.X < a1.X && a0.Y < b1.Y && b0.Y < a1.Y;
    }
}
