/*
 * Drives the numbered dialogs 0 to 9 through PopWindow and PopMsgWindow while a level runs beneath
 * them. Level builds that setup: it points the static UIAssets hooks at the real templates,
 * installs a shell that opens real windows and plays a level. The tests then press buttons, let
 * simulated time pass and read the results from GameManager, the saved results and the window
 * nodes. Static hooks that a test sets for itself are put back in a finally block, since they
 * outlive the scope.
 */
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Screens;

/// <summary>The numbered dialogs, the level screen's boosters and the pause holds, over a level run by the controller with the real window templates.</summary>
public sealed class DialogTests
{
    /// <summary>
    /// Adds entries after id 104 and keeps that entry itself. Replace changes nothing when the
    /// fragment is missing, so the first string must match the fixture's text exactly.
    /// </summary>
    private static readonly string Config = Fixture.Config.Replace(
        "{\"id\": 104, \"value\": \"30\"}",
        "{\"id\": 104, \"value\": \"30\"}, {\"id\": 6, \"value\": \"2\"}, {\"id\": 50, \"value\": \"No video\"}, {\"id\": 100, \"value\": \"5\"}, {\"id\": 101, \"value\": \"50\"}, {\"id\": 102, \"value\": \"2\"}, {\"id\": 106, \"value\": \"3\"}, {\"id\": 107, \"value\": \"3\"}");

    /// <summary>A level run by the controller with the real window templates.</summary>
    internal static LevelScope Level(int id = 10004, string? config = null)
    {
        var scope = new LevelScope(config ?? Config);
        // Loading reports full progress at once, so windows open within the call and the tests can
        // look at them without waiting.
        UIAssets.load = (_, cb) => cb?.Invoke(1f);
        // An unknown name yields an entry with no Build, which the pattern turns into null instead
        // of calling it.
        UIAssets.instantiate = name => ScreenTemplates.All.FirstOrDefault(t => t.Name == name).Build is { } build ? SceneManager.Instantiate(build()) : null;
        UIAssets.release = _ => { };
        // Must be set before PlayLevel, so that whatever the level opens goes through the real
        // windows.
        GameManager.shell = new ScreensShell(scope.Shell);
        scope.PlayLevel(id);
        scope.Seconds(1f);
        return scope;
    }

    // The screens' shell over the fake's assets, so the level controller opens the real windows.
    private sealed class ScreensShell(FakeShell assets) : UILevelShell
    {
        /// <summary>
        /// Assets still come from the fake, as the tests have no asset files to load; dialogs are
        /// left to the base class.
        /// </summary>
        public override void LoadAssets(IReadOnlyList<string> names, Action onLoaded) => assets.LoadAssets(names, onLoaded);

        public override Node? GetTemplate(string name) => assets.GetTemplate(name);

        public override string? GetText(string name) => assets.GetText(name);

        public override void ReleaseAsset(string name) => assets.ReleaseAsset(name);

        /// <summary>
        /// Left empty so that going home builds no home screen in these tests.
        /// </summary>
        public override void ShowStartScreen() { }
    }

    /// <summary>
    /// A path that does not exist counts as not shown, because a null result is not equal to true.
    /// </summary>
    private static bool Shown(PopWindow w, string path) => w.Node.Find(path)?.ActiveInHierarchy == true;

    /// <summary>
    /// The three advertisement offers, 1, 4 and 5, have no close button, as they are left through
    /// the later Btn_No. Type 9 has none either and is left with OK. Types 0 and 3 show none of the
    /// three action buttons.
    /// </summary>
    [Theory]
    [InlineData(0, "Settings", "Settings", null, true)]
    [InlineData(1, "Win", "Win", "Btn_Ad", false)]
    [InlineData(2, "Timeout", "Lose", "Btn_Coin", true)]
    [InlineData(3, "Pause", "Pause", null, true)]
    [InlineData(4, "Get Energy", "Energy", "Btn_Ad", false)]
    [InlineData(5, "Get Coins", "Coin", "Btn_Ad", false)]
    [InlineData(6, "Get Match", "AutoMatch", "Btn_Coin", true)]
    [InlineData(7, "Get Time", "AddTime", "Btn_Coin", true)]
    [InlineData(8, "Rate", "RateUS", "Btn_OK", true)]
    [InlineData(9, "", "Info", "Btn_OK", false)]
    public void Each_type_shows_its_title_panel_button_and_close(int type, string title, string panel, string? button, bool close)
    {
        using var scope = Level();
        PopWindow? shown = null;
        PopWindow.Open(type, null, w => shown = w, true, "hello");
        Assert.NotNull(shown);
        Assert.Equal(title, shown!.m_textTitle!.text);
        Assert.Equal(type, PopWindow.OpendType);
        // Every panel is checked, not just the expected one, so a panel left on from another type
        // fails the test.
        foreach (var name in new[] { "Settings", "Win", "Lose", "Pause", "Energy", "Coin", "AutoMatch", "AddTime", "RateUS", "Info" })
            Assert.Equal(name == panel, Shown(shown, "Root/Content/Center/" + name));
        foreach (var b in new[] { "Btn_OK", "Btn_Coin", "Btn_Ad" })
            Assert.Equal(button == b, Shown(shown, "Root/Content/Buttons/" + b));
        Assert.Equal(close, Shown(shown, "Root/Content/Btn_Close"));
        // The ribbon carries the title, so it is hidden when the title is empty, as for type 9.
        Assert.Equal(title != "", Shown(shown, "Root/Content/Ribbon"));
        Assert.False(Shown(shown, "Root/Content/Btn_No"));
        Assert.True(GameManager.paused);
        // Just past the 3 second wait of the decline button, which was still hidden in the check
        // above.
        scope.Seconds(3.25f);
        // The decline button waits 3 s, and only where an advertisement is offered.
        Assert.Equal(button == "Btn_Ad", Shown(shown, "Root/Content/Btn_No"));
        if (type == 8) Assert.Equal("Rate", shown.m_textOK!.text);
        if (type == 9) Assert.Equal("hello", shown.m_textInfo!.text);
    }

    /// <summary>
    /// The last column lists the visible children in their order. On level 10002 the win button
    /// lacks the __icon that 10004 shows, so the centring is tested with two children as well as
    /// three.
    /// </summary>
    [Theory]
    [InlineData(1, 10004, "Btn_Ad/ButtonIcon_Advertising", "__icon,__GetNumber,__Star")]
    [InlineData(1, 10002, "Btn_Ad/ButtonIcon_Advertising", "__GetNumber,__Star")]
    [InlineData(2, 10004, "Btn_Coin/ButtonIcon_Coin", "__GetNumber,Icon,__ForNumber")]
    [InlineData(4, 10004, "Btn_Ad/ButtonIcon_Advertising", "__icon,__Label")]
    [InlineData(5, 10004, "Btn_Ad/ButtonIcon_Advertising", "__icon,__Label")]
    [InlineData(6, 10004, "Btn_Coin/ButtonIcon_Coin", "Icon,__ForNumber")]
    [InlineData(7, 10004, "Btn_Coin/ButtonIcon_Coin", "Icon,__ForNumber")]
    public void The_action_button_holds_its_icon_and_texts_side_by_side_in_its_middle(int type, int level, string box, string shown)
    {
        using var scope = Level(level);
        PopWindow? w = null;
        PopWindow.Open(type, null, d => w = d, false);
        var content = w!.Node.Find("Root/Content/Buttons/" + box)!.GetComponent<RectTransform>()!;
        // Layout is otherwise applied later, and the positions read below would be those from
        // before the texts were set.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var visible = Enumerable.Range(0, content.Node.ChildCount).Select(content.Node.GetChild).Where(c => c.ActiveSelf).ToList();
        Assert.Equal(shown.Split(','), visible.Select(c => c.Name));
        // Spans from the box's left edge, in order and apart.
        var spans = visible.Select(c => c.GetComponent<RectTransform>()!).Select(r => (Left: r.anchoredPosition.X - r.rect.width * r.pivot.X, Right: r.anchoredPosition.X + r.rect.width * (1 - r.pivot.X))).ToList();
        // A span runs from x - width * pivot to x + width * (1 - pivot): at x 50 with width 40 and
        // pivot 0.5 it is 30 to 70. The next may start at 70 but not before.
        for (var i = 1; i < spans.Count; i++) Assert.True(spans[i].Left >= spans[i - 1].Right, $"{visible[i].Name} overlaps {visible[i - 1].Name}");
        var width = content.rect.width;
        Assert.InRange(spans[0].Left, 1f, width);
        // The free space on the left must equal that on the right within 1 unit. In a box 200
        // wide, spans from 30 to 170 leave 30 on both sides.
        Assert.Equal(spans[0].Left, width - spans[^1].Right, 1f);
    }

    [Theory]
    [InlineData("Version", "v1.2.3 r45")]
    [InlineData("PlayerID", "player-7f3a")]
    public void The_settings_copy_buttons_put_their_text_on_the_system_clipboard(string button, string text)
    {
        using var scope = Level();
        // Both hooks are set for both rows, so a button that copied the other one's text would be
        // caught.
        GameProxy.onRequestVersion = () => "v1.2.3 r45";
        GameProxy.onRequestPlayerID = () => "player-7f3a";
        try
        {
            PopWindow.Open(0);
            var clipboard = Assert.IsType<Engine.Backend.HeadlessBackend>(Engine.Loop.Application.Backend);
            // The backend's list may already hold copies, so only entries added after this point
            // are compared, and there must be exactly one.
            var copies = clipboard.Copies.Count;
            Window.Get<PopWindow>()!.Node.Find("Root/Content/Center/Settings/Info/" + button)!.GetComponent<Button>()!.onClick.Invoke();
            Assert.Equal(new[] { text }, clipboard.Copies.Skip(copies));
            Assert.Equal(text, Engine.Loop.Application.Clipboard);
        }
        finally
        {
            GameProxy.onRequestVersion = null;
            GameProxy.onRequestPlayerID = null;
        }
    }

    /// <summary>
    /// The valid types are 0 to 9, so these are the nearest values on either side. The call must
    /// return without a window, without running the completion action and with OpendType still at
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void Types_out_of_range_do_nothing(int type)
    {
        using var scope = Level();
        var completed = false;
        PopWindow.Open(type, null, _ => completed = true);
        scope.Step(2);
        Assert.False(completed);
        Assert.Null(Window.Get<PopWindow>());
        Assert.Equal(-1, PopWindow.OpendType);
    }

    [Fact]
    public void The_settings_OK_shows_only_with_a_host_service_which_it_runs_without_closing()
    {
        using var scope = Level();
        PopWindow? shown = null;
        // With no service set, the settings dialog has nothing for OK to run and hides the button.
        PopWindow.Open(0, null, w => shown = w, false);
        Assert.False(Shown(shown!, "Root/Content/Buttons/Btn_OK"));
        // Closed and opened again, so that the second opening sets up the button with the service
        // in place.
        Window.Close<PopWindow>(false);
        var runs = 0;
        UIProxy.settingsService = ("Support", () => runs++);
        try
        {
            PopWindow.Open(0, null, w => shown = w, false);
            Assert.True(Shown(shown!, "Root/Content/Buttons/Btn_OK"));
            Assert.Equal("Support", shown!.m_textOK!.text);
            shown.Node.Find("Root/Content/Buttons/Btn_OK")!.GetComponent<Button>()!.onClick.Invoke();
            scope.Step();
            Assert.Equal(1, runs);
            // Elsewhere a button press can end the dialog; here it must stay open with type 0
            // after the action has run once.
            Assert.True(shown.Node.ActiveInHierarchy);
            Assert.Equal(0, PopWindow.OpendType);
        }
        finally
        {
            UIProxy.settingsService = null;
        }
    }

    /// <summary>
    /// The dialog and the message each hold the pause, so closing the message removes one hold and
    /// leaves the other.
    /// </summary>
    [Fact]
    public void A_message_closed_over_a_dialog_keeps_the_level_paused_until_the_dialog_closes()
    {
        using var scope = Level();
        PopWindow.Open(3);
        PopMsgWindow.Open(9, null, null, true, "No video");
        Assert.True(GameManager.paused);
        Window.Close<PopMsgWindow>(false);
        Assert.True(GameManager.paused);
        var clock = GameManager.time;
        scope.Seconds(1f);
        // A second of steps must not move the level's clock, which shows that the pause really
        // stops time and is not just a flag.
        Assert.Equal(clock, GameManager.time);
        Window.Close<PopWindow>(false);
        Assert.False(GameManager.paused);
        scope.Seconds(1f);
        Assert.True(GameManager.time > clock);
    }

    /// <summary>
    /// The second Open reuses the window that is already up. It drops the first close action unrun,
    /// and it must not take a second pause hold, because the single close below would then leave
    /// the level paused.
    /// </summary>
    [Fact]
    public void Retyping_replaces_the_close_action_without_running_it_and_holds_one_pause()
    {
        using var scope = Level();
        var first = 0;
        var second = 0;
        PopWindow.Open(4, () => first++);
        PopWindow.Open(5, () => second++);
        Assert.Equal(1, GameManager.pauseHoldCount);
        Window.Close<PopWindow>(false);
        Assert.Equal((0, 1), (first, second));
        Assert.False(GameManager.paused);
    }

    [Fact]
    public void Giving_up_after_a_time_out_books_the_result_and_opens_the_lose_window()
    {
        using var scope = Level();
        // Runs past the level's time limit; the Timeout result below confirms it. The two steps
        // that follow let the dialog open.
        scope.Seconds(125f);
        Assert.Equal(MatchResult.Timeout, GameManager.matchResult);
        scope.Step(2);
        var pop = Window.Get<PopWindow>()!;
        Assert.Equal(2, PopWindow.OpendType);
        // The number given is the type of the open dialog, here the time-out offer, and closing it
        // this way means giving up.
        pop.OnClickClose(2);
        scope.Step(30);
        // Kind 2 is the booked loss, and it must be there as well as the lose window.
        Assert.Contains(scope.SaveResults, r => r.Kind == 2);
        Assert.True(Window.Get<LoseWindow>()?.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Continuing_for_coins_adds_the_seconds_and_runs_the_clock_again()
    {
        using var scope = Level();
        scope.Seconds(125f);
        scope.Step(2);
        // Read after the time-out and before the purchase, so the 30 seconds are measured against
        // the limit that had run out.
        var limit = GameManager.timeLimit;
        var pop = Window.Get<PopWindow>()!;
        // Index 1 is the coin button; index 2 is the advertisement button used in the piggy bank
        // test.
        pop.m_btns[1]!.onClick.Invoke();
        scope.Step(30);
        Assert.Equal(limit + 30, GameManager.timeLimit);
        // The time-out had ended the level, so buying time has to undo that state and release the
        // dialog's pause as well.
        Assert.False(GameManager.ended);
        Assert.False(GameManager.paused);
        Assert.Equal(100, SaveManager.coins);
    }

    [Fact]
    public void Winning_counts_up_then_the_plain_win_books_the_stars_and_goes_home()
    {
        using var scope = Level();
        scope.MatchAll();
        // Leaves time for the win sequence to finish and dialog 1 to open before it is closed.
        scope.Seconds(12f);
        Assert.Equal(1, PopWindow.OpendType);
        Window.Get<PopWindow>()!.OnClickClose(1);
        scope.Step(20);
        Assert.Contains(scope.SaveResults, r => r.Kind == 1);
        // Either state is accepted, since the way home may still be loading after 20 steps.
        Assert.True(GameManager.isStartScene || GameManager.loading);
    }

    /// <summary>
    /// The stars are normally booked when the piggy bank is done. This test never calls that action
    /// and quits instead, so the booking has to come from the quit.
    /// </summary>
    [Fact]
    public void A_quit_while_the_piggy_bank_fills_after_the_win_dialogs_advertisement_books_the_stars_it_granted()
    {
        // Gives the level coins by adding a levelcoin of 20 to its table entry.
        using var scope = Level(config: Config.Replace("\"objects\": [102], \"time\": 120}", "\"objects\": [102], \"time\": 120, \"levelcoin\": 20}"));
        var open = PopWindow.openPiggyBank;
        Action? fill = null;
        // Stands in for the piggy bank window: returning true says it has opened, and the done
        // action is kept but not run.
        PopWindow.openPiggyBank = (_, done) =>
        {
            fill = done;
            return true;
        };
        try
        {
            scope.MatchAll();
            scope.Seconds(12f);
            Assert.Equal(1, PopWindow.OpendType);
            // Taken before the button press, so it is the level's own count without the
            // advertisement's grant.
            var stars = GameManager.totalStar;
            // No advertisement host here: the Ad button grants twice the level's stars at once, and the piggy bank waits for the player.
            Window.Get<PopWindow>()!.m_btns[2]!.onClick.Invoke();
            Assert.NotNull(fill);
            // Nothing may be booked yet, or the quit would have nothing left to prove.
            Assert.DoesNotContain(scope.SaveResults, r => r.Kind == 1);

            Engine.Loop.Application.Quit();
            scope.Step();

            // The level's own stars plus twice as many from the button: 10 would become 10 + 20 =
            // 30. Assert.Single also makes sure that the result is booked only once.
            Assert.Equal(3 * stars, Assert.Single(scope.SaveResults, r => r.Kind == 1).Stars);
        }
        finally
        {
            PopWindow.openPiggyBank = open;
        }
    }

    [Fact]
    public void An_automatic_match_that_finds_nothing_spends_nothing_and_keeps_the_button()
    {
        using var scope = Level();
        var main = Window.Get<MainWindow>()!;
        // Sets a known count of 2, so that one use can be told from none.
        Items.SetItemTypeCount(ItemType.AutoMatch, 2, ItemProxy.ItemChangeReason.Buy, true);
        var before = Items.GetItemTypeCount(ItemType.AutoMatch);
        Assert.Equal(2, before);
        // Makes the level refuse the match, the case in which the player must not lose an item.
        scope.Play.RefuseAutoMatch = true;
        main.UseAutoMatch();
        Assert.Equal(before, Items.GetItemTypeCount(ItemType.AutoMatch));
        Assert.True(main.Node.Find("Root/ButtonGroup/BGDownLeft/Btn_Find")!.GetComponent<Button>()!.interactable);

        // The same call with a match available takes one item, 2 to 1, and shows that the refusal
        // before had left the booster usable.
        scope.Play.RefuseAutoMatch = false;
        main.UseAutoMatch();
        var button = main.Node.Find("Root/ButtonGroup/BGDownLeft/Btn_Find")!.GetComponent<Button>()!;
        Assert.Equal(before - 1, Items.GetItemTypeCount(ItemType.AutoMatch));
        Assert.False(button.interactable);
        // The button is locked after a use so that it cannot be pressed again straight away, and
        // it must be back within 2.5 seconds.
        scope.Seconds(2.5f);
        Assert.True(button.interactable);
    }
}
