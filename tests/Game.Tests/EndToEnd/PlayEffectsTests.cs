using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.Tests.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.EndToEnd;

/// <summary>The play effects in the booted game: the tray's lids on a pair, the star flight on the level screen, the coin flight on the home screen.</summary>
public sealed class PlayEffectsTests
{
    private static IEnumerable<FlyEffect> Flying(string sprite) =>
        SceneManager.FindAll<FlyEffect>().Where(f => f.Node.ActiveInHierarchy && f.Enabled && f.sprite == sprite);

    [Fact]
    public void A_pair_dragged_into_the_tray_opens_the_lids_and_flies_its_stars_through_the_star_flight()
    {
        using var game = new BootedGame(LevelScope.SavedRecord(10005, starLevel: 2));
        game.Until(() => BootedGame.Home is { } h && h.Node.ActiveInHierarchy && UIManager.lockInput == 0, 10f, "the home screen did not open");
        game.PlayFromHome();
        Assert.IsType<FlyStarAnimation>(UIProxy.onMainWindowMatch?.Target);
        var match = Root.instance!.Node.Find("Scene/Match")!;
        var left = match.Find("LeftLid")!;
        var right = match.Find("RightLid")!;
        Assert.Equal((-PlayScene.lidClosedX, PlayScene.lidClosedX), (left.LocalPosition.X, right.LocalPosition.X));

        var pair = BootedGame.Pieces().GroupBy(p => p.id).First(g => g.Count() >= 2 && g.Take(2).All(p => game.Uncovered(p.entity))).Take(2).ToList();
        var accepted = 0;
        GameProxy.onMatch += (complete, _) => { if (!complete) accepted++; };
        Assert.True(game.DragIntoTray(pair[0].entity));
        Assert.True(game.DragIntoTray(pair[1].entity));

        float widest = 0f, leftMost = 0f;
        var stars = 0;
        game.Until(() =>
        {
            widest = MathF.Max(widest, right.LocalPosition.X);
            leftMost = MathF.Min(leftMost, left.LocalPosition.X);
            stars = Math.Max(stars, Flying(Util.m_flySprites[(int)Util.FlyType.Star]).Count());
            return accepted > 0 && widest >= PlayScene.lidOpenX - 0.001f && stars > 0;
        }, 3f, () => $"lids opened to {widest}, {stars} stars flew, {accepted} pairs accepted");
        Assert.Equal(-PlayScene.lidOpenX, leftMost, 3);

        game.Seconds(1.5f);
        Assert.Equal((-PlayScene.lidClosedX, PlayScene.lidClosedX), (left.LocalPosition.X, right.LocalPosition.X));
        Assert.Empty(Flying(Util.m_flySprites[(int)Util.FlyType.Star]));
        game.AssertNoErrors();
    }

    [Fact]
    public void Coins_from_the_reward_list_after_a_win_fly_to_the_home_screens_counter()
    {
        var prefs = new Dictionary<string, string>
        {
            // Level 10005 was just won: its track box opens and lists its rewards on the way home.
            [SaveManager.cacheStarAnimation] = "1,5",
            [SaveManager.cacheRewardAnimation] = "10005",
        };
        using var game = new BootedGame(LevelScope.SavedRecord(10006, coins: 1280, starLevel: 2), prefs: prefs);
        game.Until(() => BootedGame.Home is { } h && h.Node.ActiveInHierarchy, 10f, "the home screen did not open");
        Assert.IsType<FlyCoinAnimation>(UIProxy.onStartWindowFlyCoin?.Target);
        var coinText = BootedGame.Home!.Node.Find("Root/TopGroup/CoinUI/NumberText")!.GetComponent<Text>()!;

        var coins = 0;
        var sinceTap = 0;
        var texts = new List<string> { coinText.text };
        game.Until(() =>
        {
            if (texts[^1] != coinText.text) texts.Add(coinText.text);
            coins = Math.Max(coins, Flying(Util.m_flySprites[(int)Util.FlyType.Coin]).Count());
            if (Window.Get<RewardWindow>() is { } list && list.Node.ActiveInHierarchy && ++sinceTap > 60)
            {
                sinceTap = 0;
                game.Press(list, "Root/Panel");
            }
            return coins > 0 && coinText.text == SaveManager.coins.ToString(System.Globalization.CultureInfo.InvariantCulture) && !Flying(Util.m_flySprites[(int)Util.FlyType.Coin]).Any();
        }, 20f, () => $"{coins} coins flew; the counter showed {string.Join(" | ", texts)} of {SaveManager.coins}");

        // The counter rose as the coins landed, not in one jump.
        Assert.True(texts.Count > 2, string.Join(" | ", texts));
        game.AssertNoErrors();
    }
}
