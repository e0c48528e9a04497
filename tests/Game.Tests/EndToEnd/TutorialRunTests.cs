using Moxaro.Engine.Storage;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.EndToEnd;

/// <summary>A first start of the real game: the tutorial won by a finger, booked through the Win dialog, written, and caught up on the home screen.</summary>
public sealed class TutorialRunTests
{
    private const string StarText = "Root/Panels/Content/Start/ProgressGroup/Star/PlanText";

    // Wins the tutorial by dragging and takes the Win dialog's plain close once its decline button shows.
    private static void WinTutorial(BootedGame game)
    {
        Assert.Equal(GameConfigManager.GetConst<int>(1), GameManager.cachedLevel);
        Assert.Equal((4, 0f), (GameManager.cachedCount, GameManager.timeLimit));
        bool Guide() => Window.Get<MainWindow>()?.Node.Find("Root/ButtonGroup/GuideText")?.ActiveInHierarchy == true;
        game.Seconds(0.1f);
        Assert.True(Guide(), "the tutorial shows no guide line");
        game.WinByDragging();
        game.Until(() => BootedGame.Dialog(1) != null, 20f, "the Win dialog did not open");
        var win = BootedGame.Dialog(1)!;
        game.Seconds(0.1f);
        // The guide line hides under the dialog instead of showing past its edges.
        Assert.False(Guide(), "the guide line shows over the Win dialog");
        game.Until(() => win.Node.Find("Root/Content/Btn_No")?.ActiveInHierarchy == true, 5f, "no decline button");
        Assert.Empty(game.SaveResults);
        game.Writes = 0;
        game.Press(win, "Root/Content/Btn_No/Image");
    }

    [Fact]
    public void The_tutorial_won_with_a_finger_books_its_stars_and_writes_the_save_a_second_later()
    {
        using var game = new BootedGame(save: null);
        WinTutorial(game);

        // Four pairs inside one chain: 0 + 1 + 2 + 3 combo stars over one star a pair, and no clock.
        Assert.Equal((6, 0, 10), (GameManager.comboStar, GameManager.timeStar, GameManager.totalStar));
        Assert.Equal(new[] { (1, 10, 1) }, game.SaveResults);
        // Star level 1 needs 8: 10 stars make star level 2 with 2, towards its 12.
        Assert.Equal((2, 2, 12), (SaveManager.starLevel, SaveManager.star, GameManager.levelUpStar));
        Assert.Equal(10002, SaveManager.currentLevel);

        game.Seconds(0.75f);
        Assert.Equal(0, game.Writes);
        game.Seconds(0.5f);
        Assert.Equal(1, game.Writes);
        var written = SaveData.FromJson(Prefs.GetString(SaveManager.key));
        Assert.Equal((10002, 2, 2, 5, 200), (written.currentLevel, written.starLevel, written.star, written.energy, written.coins));
        game.AssertNoErrors();
    }

    [Fact]
    public void Back_home_the_catch_up_consumes_both_caches_and_counts_up_to_the_saved_stars_and_level()
    {
        using var game = new BootedGame(save: null);
        var rated = 0;
        GameProxy.onPopRateUs += () => rated++;
        WinTutorial(game);

        game.Until(() => Window.Get<StartWindow>()?.Node.ActiveInHierarchy == true, 5f, "the home screen did not open");
        var home = Window.Get<StartWindow>()!;
        Assert.False(Prefs.HasKey(SaveManager.cacheStarAnimation));
        Assert.False(Prefs.HasKey(SaveManager.cacheRewardAnimation));
        Assert.Contains(game.Log(), l => l.Contains("starAnimation:</color><color=#ffff00>True</color>, <color=#ffffff>rewardAnimation:</color><color=#ffff00>True"));

        // The star row starts from the state before the level and counts through star level 1 into star level 2.
        var text = home.Node.Find(StarText)!.GetComponent<Text>()!;
        var shown = new List<string> { text.text };
        var lists = 0;
        var sinceTap = 0;
        game.Until(() =>
        {
            if (shown[^1] != text.text) shown.Add(text.text);
            // Star-level rewards come in a list that waits for the player's tap; the finger taps once it has shown a second.
            if (Window.Get<RewardWindow>() is { } list && list.Node.ActiveInHierarchy && ++sinceTap > 60)
            {
                sinceTap = 0;
                lists++;
                game.Press(list, "Root/Panel");
            }
            return rated > 0;
        }, 20f, () => "the catch-up never reached the rating check: " + string.Join(" | ", shown));
        game.Seconds(1f);

        Assert.Equal("0/8", shown[0]);
        Assert.Contains("8/8", shown);
        Assert.Equal("2/12", text.text);
        Assert.Equal(1f / 6f, home.Node.Find("Root/Panels/Content/Start/ProgressGroup/__ProgressFill")!.GetComponent<Image>()!.fillAmount, 3);
        // The track shows the segment of level 10002 at its second position.
        Assert.True(home.GetSplitStart(10002, out var split, out _, out var index));
        var slider = home.Node.Find("Root/Panels/Content/Start/SliderGroup/Slider")!.GetComponent<Slider>()!;
        Assert.Equal(home.GetLevelProgress(index), slider.value, 3);
        Assert.Equal((5, 1), (split, index));
        Assert.Equal(0, UIManager.lockInput);
        Assert.False(home.lockInput);
        Assert.Equal(1, rated);
        // Each track position shows its number once: the reached marker's, or the plain one's.
        for (var i = 1; i <= 5; i++)
        {
            var numbers = new[] { "__GradeTarget/GradeTarget0", "__GradeCurrent/GradeCurrent0" }
                .Count(m => home.Node.Find($"Root/Panels/Content/Start/SliderGroup/{m}{i}/GradeText")?.ActiveInHierarchy == true);
            Assert.True(numbers == 1, $"position {i} shows its number {numbers} times");
        }
        game.AssertNoErrors();
    }

    [Fact]
    public void Back_home_the_windows_of_the_catch_up_and_the_day_s_gift_open_one_after_another()
    {
        using var game = new BootedGame(save: null);
        WinTutorial(game);
        game.Until(() => Window.Get<StartWindow>()?.Node.ActiveInHierarchy == true, 5f, "the home screen did not open");

        static bool Up(Window? w) => w != null && w.Node.ActiveInHierarchy;
        var opened = new List<string>();
        var sinceTap = 0;
        game.Until(() =>
        {
            var list = Window.Get<RewardWindow>();
            var gift = Window.Get<FlashGiftWindow>();
            Assert.False(Up(list) && Up(gift), "the gift opened over a reward list: " + BootedGame.Shown());
            if (Up(list) && (opened.Count == 0 || opened[^1] != "list")) opened.Add("list");
            if (Up(gift) && (opened.Count == 0 || opened[^1] != "gift")) opened.Add("gift");
            if (Up(list) && ++sinceTap > 60)
            {
                sinceTap = 0;
                game.Press(list!, "Root/Panel");
            }
            return Up(gift);
        }, 20f, () => "the day's gift never opened: " + string.Join(" | ", opened));
        // The unlock list of the tutorial's new objects comes first; the gift only once it has closed.
        Assert.Equal(["list", "gift"], opened);
        game.AssertNoErrors();
    }
}
