using Moxaro.Engine.Storage;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.Tests.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.EndToEnd;

/// <summary>Levels past the tutorial on the whole game: started from the home screen's Play button, played by boosters and the Timeout dialog, booked through the result dialogs.</summary>
public sealed class LevelRunTests
{
    private static void StartFromHome(BootedGame game, int level)
    {
        game.Until(() => BootedGame.Home is { } h && h.Node.ActiveInHierarchy && UIManager.lockInput == 0, 10f, "the home screen did not open");
        game.PlayFromHome();
        Assert.Equal(level, GameManager.cachedLevel);
        Assert.True(GameManager.lastCount > 0, $"level {level} has no pieces");
    }

    /// <summary>Automatic matches until the level ends; each pair is let land before the next is asked for.</summary>
    private static int WinByAutoMatch(BootedGame game)
    {
        var calls = 0;
        while (!GameManager.ended)
        {
            var before = GameManager.lastCount;
            Assert.NotEmpty(GameManager.AutoMatch(true));
            calls++;
            game.Until(() => GameManager.ended || GameManager.lastCount < before, 10f, $"the automatic pair {calls} never landed");
            Assert.True(calls <= 40, "more automatic matches than pairs");
        }
        return calls;
    }

    /// <summary>Takes the Win dialog's plain close and whatever it leads to, until the result is booked and the home screen is back.</summary>
    private static void BookWin(BootedGame game)
    {
        game.Until(() => BootedGame.Dialog(1) is { } w && w.Node.Find("Root/Content/Btn_No")?.ActiveInHierarchy == true, 20f, "the Win dialog did not offer its plain close");
        game.Press(BootedGame.Dialog(1)!, "Root/Content/Btn_No/Image");
        // A level with coins shows them going into the piggy bank; the player closes it once it has shown them.
        var bankShown = 0;
        game.Until(() =>
        {
            if (Window.Get<PiggyBankWindow>() is { } bank && bank.Node.ActiveInHierarchy && ++bankShown == 240) game.Press(bank, "Root/TopGroup/BtnClose");
            return game.SaveResults.Count > 0;
        }, 15f, () => "the win was never booked; shown: " + BootedGame.Shown());
        game.Until(() => GameManager.isStartScene, 10f, "the game did not return to the home screen");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(600, 1300)]
    public void The_play_area_lies_between_the_level_screens_top_bar_and_the_tray(int width, int height)
    {
        using var game = new BootedGame(LevelScope.SavedRecord(10005, starLevel: 2), width: width, height: height);
        StartFromHome(game, 10005);
        var level = Window.Get<MainWindow>()!;
        var corners = new System.Numerics.Vector3[4];
        var bar = InputManager.GetGroundRect(level.Node.Find("Root/TopGroup")!.GetComponent<RectTransform>(), corners);
        var clamp = InputManager.clampRect;

        // Screen y grows upward: the far wall's line is under the bar's lower edge, and the near one over the tray.
        Assert.True(clamp.Bottom <= bar.Top, $"clamp {clamp} reaches into the top bar {bar}");
        Assert.True(clamp.Top > 0f && clamp.Height > height * 0.5f, $"clamp {clamp}");
        // Every piece came to rest where a finger can press it.
        Assert.All(BootedGame.Pieces(), p => Assert.True(game.Uncovered(p.entity), $"piece {p.id} is under a control"));
    }

    [Fact]
    public void A_level_started_from_home_is_won_by_automatic_matches_alone_and_booked_once()
    {
        using var game = new BootedGame(LevelScope.SavedRecord(10005, coins: 200, energy: 5, starLevel: 2), seed: 20240301);
        StartFromHome(game, 10005);
        Assert.Equal(4, SaveManager.energy);
        var pairs = GameManager.cachedCount;
        var levelCoins = GameManager.cachedConfig!.levelcoin;
        Assert.True(levelCoins > 0, "level 10005 puts no coins in the piggy bank");

        var calls = WinByAutoMatch(game);

        Assert.Equal(MatchResult.Win, GameManager.matchResult);
        Assert.Equal((pairs, pairs, 0), (calls, GameManager.useAutoMatchCount, GameManager.lastCount));
        BookWin(game);
        var (kind, stars, tries) = Assert.Single(game.SaveResults);
        Assert.Equal((1, 1), (kind, tries));
        Assert.True(stars >= pairs, $"{stars} stars for {pairs} pairs");
        Assert.Equal(10006, SaveManager.currentLevel);
        // The won level's coins went into the piggy bank, on its way home.
        Assert.Equal(levelCoins, SaveManager.curPigCount);
        game.AssertNoErrors();
    }

    [Fact]
    public void A_clocked_level_idles_into_the_time_out_is_continued_for_coins_and_then_won()
    {
        using var game = new BootedGame(LevelScope.SavedRecord(10002, coins: 500, energy: 5, starLevel: 2), seed: 11);
        StartFromHome(game, 10002);
        var limit = GameManager.timeLimit;
        Assert.True(limit > 0f, "level 10002 has no clock");
        var cost = GameConfigManager.GetConst<int>(105);
        var extra = GameConfigManager.GetConst<int>(104);

        game.Until(() => GameManager.ended, limit + 5f, "the clock never ran out");
        Assert.Equal(MatchResult.Timeout, GameManager.matchResult);
        game.Until(() => BootedGame.Dialog(2) is { } d && !d.lockInput, 10f, "the Timeout dialog did not open");
        game.Press(BootedGame.Dialog(2)!, "Root/Content/Buttons/Btn_Coin");

        Assert.Equal(500 - cost, SaveManager.coins);
        Assert.False(GameManager.ended);
        Assert.Equal(limit + extra, GameManager.timeLimit, 3);
        Assert.Empty(game.SaveResults);

        WinByAutoMatch(game);
        Assert.Equal(MatchResult.Win, GameManager.matchResult);
        BookWin(game);
        // The continue counts as a second try.
        var (kind, _, tries) = Assert.Single(game.SaveResults);
        Assert.Equal((1, 2), (kind, tries));
        Assert.Equal(10003, SaveManager.currentLevel);
        game.Seconds(1.5f);
        Assert.Equal(10003, SaveData.FromJson(Prefs.GetString(SaveManager.key)).currentLevel);
        game.AssertNoErrors();
    }

    /// <summary>Drags a pair the finger can take into the tray; <paramref name="beforeSecond"/> runs with the first piece seated.</summary>
    private static void DragPair(BootedGame game, Action beforeSecond)
    {
        var pair = BootedGame.Pieces().Where(p => PickSystem.IsDraggable(PlayWorld.entityManager, p.entity)).GroupBy(p => p.id)
            .Select(g => g.Take(2).ToList()).FirstOrDefault(g => g.Count == 2 && g.All(p => game.Uncovered(p.entity)));
        Assert.True(pair != null, "no pair the finger can take: " + game.Describe());
        Assert.True(game.DragIntoTray(pair[0].entity), "the first piece could not be taken");
        beforeSecond();
        Assert.True(game.DragIntoTray(pair[1].entity), "the second piece could not be taken");
    }

    [Fact]
    public void A_last_pair_the_tray_accepts_before_the_limit_wins_while_it_flies_to_the_centre()
    {
        using var game = new BootedGame(LevelScope.SavedRecord(10002, coins: 500, energy: 5, starLevel: 2), seed: 11);
        StartFromHome(game, 10002);
        var limit = GameManager.timeLimit;
        while (GameManager.lastCount > 2)
        {
            var before = GameManager.lastCount;
            Assert.NotEmpty(GameManager.AutoMatch(true));
            game.Until(() => GameManager.lastCount < before, 10f, "an automatic pair never landed");
        }
        // Frame numbers of each pair's acceptance and removal, and the seconds left at its acceptance.
        var accepted = new List<(int frame, float left)>();
        var removed = new List<int>();
        GameProxy.onMatch += (complete, _) =>
        {
            if (complete) removed.Add(Engine.Loop.Time.FrameCount);
            else accepted.Add((Engine.Loop.Time.FrameCount, limit - GameManager.time));
        };

        // The next to last pair shows how long the tray takes from the second piece's drag to acceptance, and on to removal.
        var secondDrag = 0;
        DragPair(game, () => secondDrag = Engine.Loop.Time.FrameCount);
        game.Until(() => GameManager.lastCount == 1, 5f, "the next to last pair was not removed");
        var toAccept = accepted[0].frame - secondDrag;
        var toRemove = removed[0] - accepted[0].frame;
        Assert.True(toRemove >= 4, $"{toRemove} frames from acceptance to removal");

        // The last pair's second piece goes so that the tray accepts it about half its flight to the centre before the limit.
        DragPair(game, () =>
        {
            var lead = (toAccept + toRemove / 2) * BootedGame.FixedDelta;
            game.Until(() => limit - GameManager.time <= lead, limit, "the clock did not come near the limit");
        });
        game.Until(() => GameManager.ended, 5f, "the last pair did not end the level");

        var (_, left) = accepted[1];
        Assert.True(left > 0f && left < toRemove * BootedGame.FixedDelta, $"accepted with {left} s left, {toRemove} frames before its removal");
        Assert.Equal((MatchResult.Win, 0), (GameManager.matchResult, GameManager.lastCount));
        game.Until(() => BootedGame.Dialog(1) != null || BootedGame.Dialog(2) != null, 20f, "no result dialog opened");
        Assert.NotNull(BootedGame.Dialog(1));
        game.AssertNoErrors();
    }
}
