using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.Tests.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.EndToEnd;

/// <summary>The home screen's catch-up after a win that raised the star level, on the shipped tables: the star table ends at 21, every star
/// level up to it unlocks objects, and constant 7 grants 100 coins and one automatic match for each star level beyond it.</summary>
public sealed class StarCatchUpTests
{
    [Theory]
    [InlineData(20, 23, 2, 2)] // crosses the end: the objects unlocked at 21, then the lots of 22 and 23
    [InlineData(21, 23, 2, 1)]
    [InlineData(22, 23, 1, 1)]
    [InlineData(19, 21, 0, 1)] // stays within the table: only the objects
    public void Each_star_level_won_past_the_tables_end_grants_its_lot_once(int oldStarLevel, int starLevel, int lots, int lists)
    {
        var prefs = new Dictionary<string, string> { [SaveManager.cacheStarAnimation] = $"{oldStarLevel},0" };
        using var game = new BootedGame(LevelScope.SavedRecord(10030, coins: 300, starLevel: starLevel), prefs: prefs);
        var matches = Items.GetItemCount(30003);
        Assert.Equal(21, GameManager.maxStarLevel);

        // The player closes each reward list once it has shown its cells; the catch-up ends with the top bar's entrance.
        var sinceTap = 0;
        var closed = 0;
        game.Until(() =>
        {
            if (Window.Get<RewardWindow>() is { } list && list.Node.ActiveInHierarchy && ++sinceTap > 60)
            {
                sinceTap = 0;
                game.Press(list, "Root/Panel");
                closed++;
            }
            return game.Log().Any(l => l.Contains("StartWindow title animation complete!"));
        }, 30f, () => "the catch-up did not end; shown: " + BootedGame.Shown());
        game.Seconds(1f);

        Assert.Equal((300 + 100 * lots, matches + lots, lists), (SaveManager.coins, Items.GetItemCount(30003), closed));
        Assert.False(Prefs.HasKey(SaveManager.cacheStarAnimation));
        game.AssertNoErrors();
    }
}
