/*
 * Checks how the stars won in a level are booked into the saved star level, and what a star level
 * costs and unlocks. The booking tests go through WinOnePair, which wins a level but leaves it
 * unbooked, so that GameManager.SaveResult is the step under test. The others boot a LevelScope
 * with a saved record and query GameManager directly. Both managers are read through static
 * members, so a scope has to be set up first.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

public sealed class StarTests
{
    private const string Rows34 = """[{"level":3,"stars":12},{"level":4,"stars":15}]""";

    // Level 10003 is one pair with a clock of 100 s; won at once it earns 1 + 2 time stars.
    private static LevelScope WinOnePair(string config, int starLevel, int star)
    {
        // The caller receives the scope still open and must dispose it. The 3 stars are asserted
        // because the sums in the booking tests start from them.
        var scope = new LevelScope(config).PlayLevel(10003, LevelScope.SavedRecord(10003, starLevel: starLevel, star: star));
        scope.MatchAll();
        Assert.Equal(3, GameManager.totalStar);
        return scope;
    }

    /// <summary>
    /// Saved, won and extra stars are added up and spent level by level. First case: 10 + 3 + 17 =
    /// 30, less 12 for level 3 and 15 for level 4, leaves 3 at level 5, which costs 15 again.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 17, 5, 3)]
    [InlineData(3, 10, 0, 4, 1)]
    [InlineData(3, 0, 6, 3, 9)]
    [InlineData(4, 0, 42, 7, 0)]
    public void Booking_a_win_rolls_star_levels_and_beyond_the_table_each_needs_the_highest_row(int level, int star, int extra, int newLevel, int newStar)
    {
        using var scope = WinOnePair(Fixture.With("starLevel", Rows34), level, star);

        GameManager.SaveResult(extra);

        Assert.Equal((newLevel, newStar), (SaveManager.starLevel, SaveManager.star));
        Assert.Equal(new[] { (1, 3 + extra, 1) }, scope.SaveResults);
        Assert.Equal(GameManager.GetLevelUpStar(newLevel), GameManager.levelUpStar);
        Assert.True(GameManager.saved);
    }

    [Fact]
    public void The_star_animation_cache_keeps_the_values_before_the_first_unbooked_win()
    {
        // The first booking makes 2 + 3 = 5, which pays for level 1 exactly; the second leaves 3
        // at level 2.
        using var scope = WinOnePair(Fixture.Config, 1, 2);
        GameManager.SaveResult(0);
        GameManager.SaveResult(0);

        Assert.Equal("1,2", Prefs.GetString(SaveManager.cacheStarAnimation));
        // Every call books again: the win's stars are counted twice.
        Assert.Equal(2, scope.SaveResults.Count);
        Assert.Equal((2, 3), (SaveManager.starLevel, SaveManager.star));
    }

    [Fact]
    public void A_star_level_that_needs_no_stars_counts_as_one_so_the_booking_ends()
    {
        // Costs of 0 and -3 each count as 1, so the 3 stars won pass two levels and leave 1 at
        // level 3.
        using var scope = WinOnePair(Fixture.With("starLevel", """[{"level":1,"stars":0},{"level":2,"stars":-3},{"level":3,"stars":10}]"""), 1, 0);

        GameManager.SaveResult(0);

        Assert.Equal((3, 1), (SaveManager.starLevel, SaveManager.star));
        Assert.Equal(2, scope.Log.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("counted as 1")));
    }

    /// <summary>
    /// Of the two rows for level 4 the first one counts, 15 and not 99. Level 0 gives the answer of
    /// the saved star level 7, not the lowest row above.
    /// </summary>
    [Theory]
    [InlineData(3, 12)]
    [InlineData(4, 15)]
    [InlineData(9, 15)]
    [InlineData(1, 12)]
    [InlineData(0, 15)]
    public void Level_up_stars_come_from_the_exact_row_else_the_highest_below_else_the_lowest_above(int starLevel, int stars)
    {
        using var scope = new LevelScope(Fixture.With("starLevel", """[{"level":4,"stars":15},{"level":3,"stars":12},{"level":4,"stars":99}]""")).Boot(LevelScope.SavedRecord(10002, starLevel: 7));
        Assert.Equal(stars, GameManager.GetLevelUpStar(starLevel));
    }

    [Fact]
    public void An_empty_star_level_table_needs_one_star_and_the_highest_star_level_is_one()
    {
        using var scope = new LevelScope(Fixture.With("starLevel", null)).Boot(LevelScope.SavedRecord(10002));
        Assert.Equal(1, GameManager.GetLevelUpStar(5));
        Assert.Equal(1, GameManager.maxStarLevel);
    }

    /// <summary>
    /// The range leaves out its start and takes in its end: 107 belongs to level 2, 108 to level 3.
    /// An end of -1 means the saved level, here 3, and an empty or reversed range gives null.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { 107, 108 })]
    [InlineData(0, 2, new[] { 107 })]
    [InlineData(2, -1, new[] { 108 })]
    [InlineData(3, 3, null)]
    [InlineData(4, 2, null)]
    public void Objects_unlocked_between_two_star_levels(int from, int to, int[]? ids)
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10002, starLevel: 3));
        Assert.Equal(ids, GameManager.CalculateUnlockObjects(from, to)?.Select(o => o.id).ToArray());
    }

    /// <summary>
    /// With safe at the top level the call still returns false, yet hands back 108.
    /// </summary>
    [Theory]
    [InlineData(1, false, true, 107)]
    [InlineData(2, false, true, 108)]
    [InlineData(3, false, false, null)]
    [InlineData(3, true, false, 108)]
    [InlineData(-1, false, true, 107)]
    public void The_first_object_to_unlock_and_with_safe_the_last_unlocked(int level, bool safe, bool found, int? id)
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10002, starLevel: 1));
        Assert.Equal(found, GameManager.GetFirstUnlockObject(out var unlock, level, safe));
        Assert.Equal(id, unlock?.id);
    }

    [Fact]
    public void A_star_level_change_rebuilds_the_unlocked_objects()
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10002, starLevel: 1));
        Assert.Equal(6, GameManager.unlockedObjects.Count);

        SaveManager.starLevel = 3;

        Assert.Equal(8, GameManager.unlockedObjects.Count);
        Assert.Equal(12, GameManager.levelUpStar);
    }
}
