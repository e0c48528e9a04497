/*
 * Plays whole levels on the shipped configuration, from spawn to the written save, with FakePlay
 * standing in for physics. Each test boots or spawns through LevelScope, makes matches by hand or
 * by AutoMatch, and lets scope time pass so that timers and delayed writes run. SaveResult follows
 * the win, and the tests then check the recorded results and the saved progress. The expected
 * numbers depend on the shipped tables, so a content change can break these tests without any code
 * change.
 */
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Data;

namespace Moxaro.Game.Tests.Play;

/// <summary>Whole plays on the shipped content, through the fake play; the scripted-pointer tutorial run waits for the physics play.</summary>
public sealed class EndToEndTests
{
    [Fact]
    public void A_first_start_plays_the_tutorial_books_its_stars_and_moves_on_to_the_next_level()
    {
        using var scope = new LevelScope(ShippedContent.ConfigText).Boot();
        var writes = 0;
        SaveProxy.onSave = () => writes++;

        Assert.Equal((10001, 4, 0f), (GameManager.cachedLevel, GameManager.cachedCount, GameManager.timeLimit));
        // InPlay is evaluated afresh on each pass, and Match parks two pieces, so the loop ends
        // once no resting piece is left. The second between matches lets the game's timers run.
        while (scope.Play.InPlay.Any())
        {
            scope.Play.Match();
            scope.Seconds(1f);
        }

        Assert.Equal(new[] { MatchResult.Win }, scope.MatchResults);
        Assert.Equal((6, 0, 10), (GameManager.comboStar, GameManager.timeStar, GameManager.totalStar));
        Assert.Equal(10002, SaveManager.currentLevel);
        Assert.Equal("10001", Prefs.GetString(SaveManager.cacheRewardAnimation));

        // Earlier saves are dropped from the count so that only the write caused by SaveResult is
        // measured. None has happened after 0.75 seconds and exactly one after 1.25, so the write
        // is delayed rather than immediate.
        writes = 0;
        GameManager.SaveResult(0);
        Assert.Equal(new[] { (1, 10, 1) }, scope.SaveResults);
        scope.Seconds(0.75f);
        Assert.Equal(0, writes);

        scope.Seconds(0.5f);
        Assert.Equal(1, writes);
        var written = SaveData.FromJson(Prefs.GetString(SaveManager.key));
        Assert.Equal((10002, 2, 2, 5, 200), (written.currentLevel, written.starLevel, written.star, written.energy, written.coins));
        Assert.Equal("1,0", Prefs.GetString(SaveManager.cacheStarAnimation));
        Assert.Equal(12, GameManager.levelUpStar);

        GameManager.ReturnToStart();
        GameManager.SpawnLevel(Math.Max(SaveManager.currentLevel, SaveManager.tutorialLevel), null);
        Assert.Equal((10002, 4, 120f), (GameManager.cachedLevel, GameManager.cachedCount, GameManager.timeLimit));
        Assert.Contains(scope.Play.InPlay, p => p.Id == 108);
        // Still one entry: returning to the start and spawning the next level must not record the
        // finished level again.
        Assert.Single(scope.SaveResults);
    }

    /// <summary>
    /// Both runs use the same seed and must draw the same kinds. The ids are sorted before
    /// comparison, so this covers the set of kinds and not their spawn order.
    /// </summary>
    [Fact]
    public void A_seeded_level_is_won_by_automatic_matches_alone()
    {
        var first = WinByAutoMatch();
        var second = WinByAutoMatch();
        Assert.Equal(first, second);
    }

    private static int[] WinByAutoMatch()
    {
        using var scope = new LevelScope(ShippedContent.ConfigText, seed: 20240301).PlayLevel(10005, LevelScope.SavedRecord(10005, starLevel: 2));
        var kinds = scope.Play.InPlay.Select(p => p.Id).Distinct().OrderBy(id => id).ToArray();
        Assert.Equal(5, kinds.Length);
        Assert.Contains(110, kinds);

        var calls = 0;
        while (!GameManager.ended)
        {
            Assert.NotEmpty(GameManager.AutoMatch(true));
            calls++;
            scope.Step();
            // AutoMatch only puts a pair in flight; the match is counted when LandAutoPairs raises
            // onMatch. The steps around it let the game react before the loop reads ended again.
            scope.Play.LandAutoPairs();
            scope.Step();
            // Five pairs need five calls; the bound turns a level that fails to end into a failure
            // instead of an endless loop.
            Assert.True(calls <= 5, "more automatic matches than pairs");
        }

        Assert.Equal(new[] { MatchResult.Win }, scope.MatchResults);
        Assert.Equal((5, 5, 0), (calls, GameManager.useAutoMatchCount, GameManager.lastCount));
        Assert.Empty(GameManager.AutoMatch(true));
        GameManager.SaveResult(0);
        Assert.Equal(new[] { (1, GameManager.totalStar, 1) }, scope.SaveResults);
        Assert.Equal(10006, SaveManager.currentLevel);
        return kinds;
    }

    [Fact]
    public void A_timed_out_level_is_continued_for_coins_and_won()
    {
        using var scope = new LevelScope(ShippedContent.ConfigText, fixedDelta: 0.5f)
            .PlayLevel(10003, LevelScope.SavedRecord(10003, coins: 150));
        var price = GameConfigManager.GetConst<int>(105);
        var extra = GameConfigManager.GetConst<int>(104);
        Assert.True(SaveManager.coins >= price);

        // One second past the 145-second limit, enough to time out once.
        scope.Seconds(146f);
        Assert.Equal(new[] { MatchResult.Timeout }, scope.MatchResults);
        Assert.Equal(new[] { 2 }, scope.Shell.Dialogs);

        // Payment and continuation are separate calls, and RetryLevel is given only the extra
        // seconds, which it adds to the limit: 145 + extra.
        Assert.True(SaveManager.TryCostCoins(price, ItemProxy.ItemChangeReason.Use));
        GameManager.RetryLevel(extra);
        Assert.False(GameManager.ended);
        Assert.Equal(145f + extra, GameManager.timeLimit);

        scope.Seconds(5f);
        scope.MatchAll();

        Assert.Equal(new[] { MatchResult.Timeout, MatchResult.Win }, scope.MatchResults);
        Assert.Equal(1, GameManager.timeStar);
        GameManager.SaveResult(0);
        // The last value is 2 after one continuation, where levels won in one go report 1. The 50
        // coins below are the saved 150 less the price.
        Assert.Equal(new[] { (1, GameManager.totalStar, 2) }, scope.SaveResults);
        Assert.Equal((50, 10004), (SaveManager.coins, SaveManager.currentLevel));
    }
}
