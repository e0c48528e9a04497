/*
 * Checks StartWindow's static calculations for the home screen against small tables of inputs and
 * results. Rules that read the save or the level tables run inside a booted LevelScope, while the
 * others get plain arguments. GetLevelProgress and ReachedMarkers are two halves of one rule: the
 * slider value made by the first must light the right number of markers in the second.
 */
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Home;

/// <summary>The home screen's rules that need only the save and the tables: track segments, progress, markers, star passes, caches, energy text and marks.</summary>
public sealed class HomeRulesTests
{
    // Fixture: tutorial 10001, levels 10001 to 10008, star levels 1:5, 2:8, 3:12, 4:15.
    private static LevelScope Boot(int currentLevel = 10004, int starLevel = 1, int star = 0) =>
        new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(currentLevel, starLevel: starLevel, star: star));

    /// <summary>
    /// The start is a level's place in the game counted from 1, and the index is how far the player
    /// is past it. With five markers the segments start at 1 and 6, so 10008 is two past 6. With
    /// one marker, 10009 stays in the last segment, at 8 with index 1, instead of opening one at 9.
    /// </summary>
    [Theory]
    [InlineData(10001, 5, true, 1, 0)]
    [InlineData(10004, 5, true, 1, 3)]
    [InlineData(10005, 5, true, 1, 4)]
    [InlineData(10006, 5, true, 6, 0)]
    [InlineData(10008, 5, true, 6, 2)]
    [InlineData(10009, 5, true, 6, 3)] // beyond the last level: one past the last completed position
    [InlineData(10008, 1, true, 8, 0)]
    [InlineData(10009, 1, true, 8, 1)]
    [InlineData(10004, 0, false, 1, 0)]
    public void GetSplitStart_finds_the_segment_and_position(int level, int markers, bool ok, int startLevel, int index)
    {
        using var scope = Boot();
        Assert.Equal(ok, StartWindow.GetSplitStart(level, markers, out var split, out var start, out var current));
        Assert.Equal((markers, startLevel, index), (split, start, current));
    }

    /// <summary>
    /// With five markers the value is (index - 1) / 4 plus 0.01, so index 3 gives 0.5 + 0.01. Index
    /// 0 stays at 0, and the last step ends slightly over 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f)]
    [InlineData(1, 1, 1f)]
    [InlineData(0, 5, 0f)]
    [InlineData(1, 5, 0.01f)]
    [InlineData(3, 5, 0.51f)]
    [InlineData(5, 5, 1.01f)]
    public void GetLevelProgress_lifts_each_step_past_the_marker(int index, int markers, float progress) =>
        Assert.Equal(progress, StartWindow.GetLevelProgress(index, markers), 4);

    /// <summary>
    /// A value of exactly 0 reaches no marker, though 0.01 already reaches the first of five. A
    /// single marker is reached only by a full slider.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0)]
    [InlineData(1, 0.5f, 0)]
    [InlineData(1, 1f, 1)]
    [InlineData(5, 0f, 0)]
    [InlineData(5, 0.01f, 1)]
    [InlineData(5, 0.51f, 3)]
    [InlineData(5, 0.76f, 4)]
    [InlineData(5, 1f, 5)]
    public void Reached_markers_follow_the_slider(int markers, float value, int reached) =>
        Assert.Equal(reached, StartWindow.ReachedMarkers(markers, value));

    [Fact]
    public void Progress_of_every_position_shows_exactly_the_markers_passed()
    {
        // Position 3 becomes 0.51 and must read back as 3. Without the extra 0.01, position 1
        // would become 0 and read back as no marker.
        for (var i = 0; i < 5; i++) Assert.Equal(i, StartWindow.ReachedMarkers(5, StartWindow.GetLevelProgress(i, 5)));
    }

    [Theory]
    [InlineData(3, 12, 0.25f)]
    [InlineData(12, 12, 1f)]
    [InlineData(0, 0, 1f)] // a row needing no stars is full, not a division by zero
    [InlineData(4, -2, 1f)]
    public void Star_fill(int star, int needed, float fill) => Assert.Equal(fill, StartWindow.StarFill(star, needed), 4);

    /// <summary>
    /// A pass holds the star level, the count it starts from, the count it ends at and the count
    /// needed. From level 1 with 4 stars to the saved level 3 with 2, the bar runs 4 to 5, 0 to 8,
    /// then 0 to 2 of 12.
    /// </summary>
    [Fact]
    public void Two_star_levels_gained_count_three_times()
    {
        using var scope = Boot(starLevel: 3, star: 2);
        Assert.Equal(
            new[] { new StartWindow.StarPass(1, 4, 5, 5), new StartWindow.StarPass(2, 0, 8, 8), new StartWindow.StarPass(3, 0, 2, 12) },
            StartWindow.StarPasses(1, 4));
        // Starting on the saved star level leaves a single pass, from 1 to the saved 2.
        Assert.Equal(new[] { new StartWindow.StarPass(3, 1, 2, 12) }, StartWindow.StarPasses(3, 1));
    }

    /// <summary>
    /// The star cache is a star level and a star count. The level is held between 1 and the saved
    /// 2, so "3,5" starts at 2 and "0,5" at 1. Text without exactly two numbers falls back to the
    /// saved 2 and 7.
    /// </summary>
    [Theory]
    [InlineData("3,5", null, 2, 5, true, 10004, false)]
    [InlineData("0,5", null, 1, 5, true, 10004, false)]
    [InlineData("1", null, 2, 7, false, 10004, false)]
    [InlineData("1,2,3", null, 2, 7, false, 10004, false)]
    [InlineData(null, "10003", 2, 7, false, 10003, true)]
    [InlineData(null, "10004", 2, 7, false, 10004, false)] // not below the current level
    [InlineData("1,6", "10002", 1, 6, true, 10002, true)]
    public void Catch_up_starts_from_the_caches_and_deletes_them(string? starCache, string? levelCache, int starLevel, int star, bool starAnimation, int rewardLevel, bool rewardAnimation)
    {
        using var scope = Boot(10004, starLevel: 2, star: 7);
        if (starCache != null) Prefs.SetString(SaveManager.cacheStarAnimation, starCache);
        if (levelCache != null) Prefs.SetString(SaveManager.cacheRewardAnimation, levelCache);

        var c = StartWindow.ReadCaches(5);

        Assert.Equal(new StartWindow.CatchUp(starLevel, star, rewardLevel, starAnimation, rewardAnimation), c);
        // Both keys must go even when their text was not usable, or the next opening would read
        // them again.
        Assert.False(Prefs.HasKey(SaveManager.cacheStarAnimation));
        Assert.False(Prefs.HasKey(SaveManager.cacheRewardAnimation));
    }

    [Fact]
    public void A_level_cache_without_track_markers_is_ignored()
    {
        using var scope = Boot(10004);
        // 10003 is below the current level and would start the animation with five markers, so the
        // marker count of 0 alone turns it off.
        Prefs.SetString(SaveManager.cacheRewardAnimation, "10003");
        Assert.False(StartWindow.ReadCaches(0).rewardAnimation);
    }

    /// <summary>
    /// Times read as minutes and seconds: 754 is 12 * 60 + 34. FULL also covers a balance above the
    /// maximum, such as 7 of 5.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5, 0, "FULL")]
    [InlineData(0, 7, 5, 0, "FULL")]
    [InlineData(0, 3, 5, 754, "12:34")]
    [InlineData(0, 0, 5, 5, "00:05")]
    [InlineData(1800, 5, 5, 0, "30:00")] // unlimited energy wins even at full energy
    [InlineData(65, 2, 5, 300, "01:05")]
    public void Energy_text(int unlimited, int energy, int max, int refill, string text) =>
        Assert.Equal(text, StartWindow.EnergyText(unlimited, energy, max, refill));

    /// <summary>
    /// The mark needs the last click to be older than the level just completed: at 10003 a click at
    /// 10001 shows it and one at 10002 does not. At 10002 it stays hidden even with no click
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(10003, 10001, true)]
    [InlineData(10003, 10002, false)]
    [InlineData(10002, 0, false)]
    [InlineData(10008, 10006, true)]
    [InlineData(10008, 10007, false)]
    public void Combo_mark(int currentLevel, int clickComboLevel, bool shown) => Assert.Equal(shown, StartWindow.ShowComboMark(currentLevel, clickComboLevel));
}
