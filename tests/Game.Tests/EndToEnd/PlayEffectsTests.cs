/*
 * Boots the whole game for each test and watches short-lived animations through polling lambdas
 * handed to BootedGame.Until. An effect may be over before the next one starts, so the lambdas
 * keep maxima, counts or a history in captured locals, and the assertions after the wait read
 * those locals. Star and coin flights are both found through Flying, while the combo test looks up
 * its strips itself. Each test runs on until its effect is gone and ends with AssertNoErrors.
 */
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
    /// <summary>
    /// Inactive or disabled effects still present in the scene are left out, and the sprite name
    /// tells stars from coins. The filter runs only when enumerated, so callers count or list the
    /// result at once, within the frame they ask about.
    /// </summary>
    private static IEnumerable<FlyEffect> Flying(string sprite) =>
        SceneManager.FindAll<FlyEffect>().Where(f => f.Node.ActiveInHierarchy && f.Enabled && f.sprite == sprite);

    [Fact]
    public void A_pair_dragged_into_the_tray_opens_the_lids_and_flies_its_stars_through_the_star_flight()
    {
        using var game = new BootedGame(LevelScope.SavedRecord(10005, starLevel: 2));
        game.Until(() => BootedGame.Home is { } h && h.Node.ActiveInHierarchy && UIManager.lockInput == 0, 10f, "the home screen did not open");
        game.PlayFromHome();
        // Target is the object the handler is bound to, so a star flight that was never hooked up
        // fails here and not as a timeout later.
        Assert.IsType<FlyStarAnimation>(UIProxy.onMainWindowMatch?.Target);
        var match = Root.instance!.Node.Find("Scene/Match")!;
        var left = match.Find("LeftLid")!;
        var right = match.Find("RightLid")!;
        Assert.Equal((-PlayScene.lidClosedX, PlayScene.lidClosedX), (left.LocalPosition.X, right.LocalPosition.X));

        // Only the first two pieces of each id are looked at: an id whose second piece is covered
        // is passed over even if its third is free.
        var pair = BootedGame.Pieces().GroupBy(p => p.id).First(g => g.Count() >= 2 && g.Take(2).All(p => game.Uncovered(p.entity))).Take(2).ToList();
        var accepted = 0;
        // The event comes with complete false when the tray accepts a pair and true when the pair
        // is removed; counting only the first counts a pair once.
        GameProxy.onMatch += (complete, _) => { if (!complete) accepted++; };
        Assert.True(game.DragIntoTray(pair[0].entity));
        Assert.True(game.DragIntoTray(pair[1].entity));

        // The extremes are kept because the lids may be closing again by the time a star is seen;
        // the conditions of the wait need not hold in the same frame.
        float widest = 0f, leftMost = 0f;
        var stars = 0;
        game.Until(() =>
        {
            widest = MathF.Max(widest, right.LocalPosition.X);
            leftMost = MathF.Min(leftMost, left.LocalPosition.X);
            stars = Math.Max(stars, Flying(Util.m_flySprites[(int)Util.FlyType.Star]).Count());
            return accepted > 0 && widest >= PlayScene.lidOpenX - 0.001f && stars > 0;
        }, 3f, () => $"lids opened to {widest}, {stars} stars flew, {accepted} pairs accepted");
        // The wait ends on the right lid alone, so this shows that the left one had opened just as
        // far by then, mirrored about x 0.
        Assert.Equal(-PlayScene.lidOpenX, leftMost, 3);

        game.Seconds(1.5f);
        Assert.Equal((-PlayScene.lidClosedX, PlayScene.lidClosedX), (left.LocalPosition.X, right.LocalPosition.X));
        Assert.Empty(Flying(Util.m_flySprites[(int)Util.FlyType.Star]));
        game.AssertNoErrors();
    }

    [Fact]
    public void Coins_from_the_reward_list_after_a_win_fly_to_the_home_screens_counter()
    {
        // These must be in place before the boot, since the home screen consumes them when it
        // opens. The first number of the star cache is the star level before the win: 1, against
        // the saved 2.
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
        string? inFlight = null;
        game.Until(() =>
        {
            if (texts[^1] != coinText.text) texts.Add(coinText.text);
            var flying = Flying(Util.m_flySprites[(int)Util.FlyType.Coin]).ToList();
            coins = Math.Max(coins, flying.Count);
            // Taken once, at the first frame with a coin more than 0.3 into its flight. It stays
            // null if no coin gets that far, and the comparison with 1280 then fails.
            if (inFlight == null && flying.Any(f => f.time > 0.3f)) inFlight = coinText.text;
            // The counter advances only in frames that show the list, so the press comes on the
            // 61st; a list still open, or a further one, is pressed 61 frames later.
            if (Window.Get<RewardWindow>() is { } list && list.Node.ActiveInHierarchy && ++sinceTap > 60)
            {
                sinceTap = 0;
                game.Press(list, "Root/Panel");
            }
            // Without coins > 0 the wait could end at once, while counter and balance still agree
            // on the starting amount.
            return coins > 0 && coinText.text == SaveManager.coins.ToString(System.Globalization.CultureInfo.InvariantCulture) && !Flying(Util.m_flySprites[(int)Util.FlyType.Coin]).Any();
        }, 20f, () => $"{coins} coins flew; the counter showed {string.Join(" | ", texts)} of {SaveManager.coins}");

        // The counter waits for the coins and rises as they land, not before.
        Assert.Equal("1280", inFlight);
        // A single jump from 1280 to the final amount would leave two entries; a third proves a
        // step in between.
        Assert.True(texts.Count > 2, string.Join(" | ", texts));
        game.AssertNoErrors();
    }

    [Fact]
    public void A_combo_skills_automatic_pair_draws_a_strip_from_the_tray_to_each_piece_until_it_arrives()
    {
        // Past level 10008 the skill of combo 5 grants an automatic pair.
        using var game = new BootedGame(LevelScope.SavedRecord(10009, starLevel: 4, comboSkills: "1,2"));
        game.Until(() => BootedGame.Home is { } h && h.Node.ActiveInHierarchy && UIManager.lockInput == 0, 10f, "the home screen did not open");
        game.PlayFromHome();
        var template = Window.Get<MainWindow>()!.ComboLineTem!;
        var templateStrip = template.GetComponent<Engine.Rendering.LineRenderer>()!;
        // Read before any strip is cloned, to show at the end that drawing the clones left the
        // template's points alone.
        var templateEnd = templateStrip.GetPosition(1);

        // Four pairs in a chain, each let land before the next: the fourth raises the combo to 5.
        List<ComboLine> Lines() => SceneManager.FindAll<ComboLine>().Where(l => l.isInit && !l.isDestroy).ToList();
        // The first three rounds wait for the pair to be removed; the last stops at the first
        // frame with a live strip, while there is still a piece to follow.
        for (var i = 0; i < 4; i++)
        {
            var before = GameManager.lastCount;
            Assert.NotEmpty(GameManager.AutoMatch(true));
            Assert.Empty(Lines());
            game.Until(() => i < 3 ? GameManager.lastCount < before : Lines().Count > 0, 5f, $"pair {i} never landed");
        }
        var lines = Lines();
        Assert.Equal(2, lines.Count);
        foreach (var line in lines)
        {
            var strip = line.LinePir!;
            Assert.Same(strip, line.Node.GetComponent<Engine.Rendering.LineRenderer>());
            Assert.True(line.Node.ActiveInHierarchy);
            Assert.Equal((templateStrip.Width, templateStrip.Color), (strip.Width, strip.Color));
            Assert.Equal(new System.Numerics.Vector3(0f, 4f, -22f), strip.GetPosition(0));
        }
        // The far end follows its piece frame by frame, a little short of it on the tray's side.
        var pieces = lines.Select(l => GameManager.play!.GetTranslation(l.obj)).ToList();
        // The piece positions are read before this step because the strips drawn in it are
        // expected to end where the pieces stood at its start.
        game.Step();
        for (var i = 0; i < lines.Count; i++)
        {
            var p = pieces[i];
            var end = lines[i].LinePir!.GetPosition(1);
            // The end is pulled 0.3 towards x 0 and 1 back in z: a piece at x 2, z 5 gives (1.7,
            // 4, 4), one at x -2 gives (-1.7, 4, 4).
            Assert.Equal(new System.Numerics.Vector3(p.X >= 0f ? p.X - 0.3f : p.X + 0.3f, 4f, p.Z - 1f), end);
        }
        // Each clone draws its own points; the template keeps its own.
        Assert.NotEqual(lines[0].LinePir!.GetPosition(1), lines[1].LinePir!.GetPosition(1));
        Assert.Equal(templateEnd, templateStrip.GetPosition(1));

        // Counts every component found, not just those Lines would return, so a strip marked
        // destroyed but still in the scene keeps the wait going.
        game.Until(() => SceneManager.FindAll<ComboLine>().Count == 0, 2.5f, "a combo line outlived its piece");
        game.AssertNoErrors();
    }
}
