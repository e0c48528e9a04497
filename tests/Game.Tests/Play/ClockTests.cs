/*
 * Checks the level clock: the stars a win earns from the time left, the timeout, the pause and
 * added time. Each test opens a LevelScope, plays a level, advances it in fixed steps and reads
 * the result from GameManager, whose state is shared statically. Level 10003 runs with a limit of
 * 100 seconds and level 10002 has no clock.
 */
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

public sealed class ClockTests
{
    /// <summary>
    /// The time left is cut to whole seconds, then rounded up to minutes. At 39.5 elapsed, 60.5
    /// seconds are left, which counts as 60 and gives one star, not two; at 99.5 the half second
    /// left counts as 0 and gives none.
    /// </summary>
    [Theory]
    [InlineData(10003, 0f, 2)]
    [InlineData(10003, 40f, 1)]
    [InlineData(10003, 39.5f, 1)]
    [InlineData(10003, 59.5f, 1)]
    [InlineData(10003, 99.5f, 0)]
    [InlineData(10002, 500f, 0)]
    public void A_win_earns_one_time_star_per_started_minute_of_whole_seconds_left(int level, float elapsed, int stars)
    {
        using var scope = new LevelScope(Fixture.Config, fixedDelta: 0.5f).PlayLevel(level);
        scope.Seconds(elapsed);
        Assert.False(GameManager.ended);

        scope.MatchAll();

        Assert.Equal(MatchResult.Win, GameManager.matchResult);
        Assert.Equal(stars, GameManager.timeStar);
        Assert.Equal(GameManager.cachedCount + stars + GameManager.comboStar, GameManager.totalStar);
    }

    [Fact]
    public void The_clock_times_out_only_once_strictly_past_its_limit_and_opens_the_timeout_dialog()
    {
        using var scope = new LevelScope(Fixture.Config, fixedDelta: 0.5f).PlayLevel(10003);

        // Steps of 0.5 add up exactly in a float, so the clock stands at 100 here, on the limit
        // but not past it. The next step makes it 100.5 and ends the level.
        scope.Seconds(100f);
        Assert.False(GameManager.ended);

        scope.Step();
        Assert.True(GameManager.ended);
        Assert.Equal(new[] { MatchResult.Timeout }, scope.MatchResults);
        Assert.Equal(new[] { 2 }, scope.Shell.Dialogs);
        Assert.Equal(0, GameManager.timeStar);

        scope.Seconds(10f);
        Assert.Single(scope.MatchResults);
    }

    [Fact]
    public void A_level_without_a_clock_never_times_out()
    {
        using var scope = new LevelScope(Fixture.Config, fixedDelta: 1f).PlayLevel(10002);
        scope.Seconds(1000f);
        Assert.False(GameManager.ended);
        Assert.Equal(0f, GameManager.time);
    }

    [Fact]
    public void Pause_stops_the_clock_but_the_first_frame_still_applies_the_physics()
    {
        using var scope = new LevelScope(Fixture.Config, fixedDelta: 0.5f).PlayLevel(10003);
        GameManager.paused = true;
        scope.Seconds(5f);
        Assert.Equal(0f, GameManager.time);
        // The physics is applied once although the clock stands still, and the count stays at 1
        // after the pause ends.
        Assert.Equal(1, scope.Play.PhysicsApplied);

        GameManager.paused = false;
        scope.Seconds(5f);
        Assert.Equal(5f, GameManager.time);
        Assert.Equal(1, scope.Play.PhysicsApplied);
    }

    [Fact]
    public void Add_time_lengthens_a_clock_only_while_the_level_runs()
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10003));
        GameManager.AddTime(30, true);
        Assert.Equal(0, GameManager.useAddTimeCount);

        GameManager.SpawnLevel(10003, null);
        GameManager.AddTime(30, true);
        // Both calls lengthen the limit, 100 + 30 + 10 = 140, but only the one passing true counts
        // as a use.
        GameManager.AddTime(10, false);
        Assert.Equal(140f, GameManager.timeLimit);
        Assert.Equal(1, GameManager.useAddTimeCount);

        scope.MatchAll();
        GameManager.AddTime(30, true);
        Assert.Equal(140f, GameManager.timeLimit);

        // The new spawn clears the use count of 1 left by the level before, and adding time to a
        // level without a clock neither sets a limit nor counts.
        GameManager.SpawnLevel(10002, null);
        GameManager.AddTime(30, true);
        Assert.Equal(0f, GameManager.timeLimit);
        Assert.Equal(0, GameManager.useAddTimeCount);
    }
}
