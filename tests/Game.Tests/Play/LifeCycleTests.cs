/*
 * Plays whole levels through the static GameManager and checks what each way out leaves behind:
 * the booked result, the stars, the energy and the written save. A test builds a LevelScope, whose
 * PlayLevel boots from a stored record and spawns the level, then matches pairs or lets game time
 * run and reads the results the scope has collected from the GameProxy callbacks. Those callbacks
 * and GameManager's state are static, so a scope has to be disposed before the next one boots.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

public sealed class LifeCycleTests
{
    /// <summary>
    /// The table ends at 10003, so a save that has moved on to 10004 points at a level without a
    /// row. The two later levels have one pair each, which lets a single match win them.
    /// </summary>
    private const string LastLevel = """
        [{"id":10001,"name":"1","count":4,"objects":[],"time":0},
         {"id":10002,"name":"2","count":1,"objects":[],"time":0},
         {"id":10003,"name":"3","count":1,"objects":[],"time":0}]
        """;

    /// <summary>
    /// Kind is 1 for a win, 2 for a time-out and 0 for a level left undecided. Tries starts at 1
    /// and reaches 2 only in the row that goes through RetryLevel.
    /// </summary>
    [Theory]
    [InlineData("win", 1, 1)]
    [InlineData("give up", 2, 1)]
    [InlineData("continue then win", 1, 2)]
    [InlineData("home mid-level", 0, 1)]
    [InlineData("restart", 0, 1)]
    public void Each_flow_books_its_result_exactly_once(string flow, int kind, int tries)
    {
        using var scope = new LevelScope(Fixture.Config, fixedDelta: 0.5f).PlayLevel(10003);
        switch (flow)
        {
            // SaveResult books the win here, so the ReturnToStart after it must not book the same
            // play again.
            case "win":
                scope.MatchAll();
                GameManager.SaveResult(0);
                GameManager.ReturnToStart();
                break;
            case "give up":
                // The level allows 100 seconds, so 101 seconds (202 frames of 0.5) is sure to run
                // it out.
                scope.Seconds(101f);
                GameManager.SaveResult(0);
                GameManager.ReturnToStart();
                break;
            case "continue then win":
                scope.Seconds(101f);
                // The stored record starts with 200 coins by default, so the price of 100 can be
                // paid.
                Assert.True(SaveManager.TryCostCoins(100, ItemProxy.ItemChangeReason.Use));
                GameManager.RetryLevel(30);
                scope.MatchAll();
                GameManager.SaveResult(0);
                GameManager.ReturnToStart();
                break;
            // Nothing calls SaveResult in this flow or in the restart; leaving the level has to
            // book the result by itself.
            case "home mid-level":
                GameManager.ReturnToStart();
                break;
            case "restart":
                GameManager.RestartLevel(null, true);
                break;
        }
        // Ten more frames give a late second booking the chance to show up before the count is
        // checked.
        scope.Seconds(5f);

        Assert.Single(scope.SaveResults);
        Assert.Equal((kind, tries), (scope.SaveResults[0].Kind, scope.SaveResults[0].Tries));
    }

    [Fact]
    public void A_level_left_straight_for_another_books_under_the_level_it_ends_with_its_tries()
    {
        using var scope = new LevelScope(Fixture.Config, fixedDelta: 0.5f).PlayLevel(10003);
        var booked = new List<int>();
        // The scope's own handler is kept and called from the wrapper, so SaveResults still fills
        // while the wrapper notes which level is current at the moment of booking.
        var record = GameProxy.onSaveResult;
        GameProxy.onSaveResult = (kind, stars, tries) =>
        {
            booked.Add(GameManager.cachedLevel);
            record?.Invoke(kind, stars, tries);
        };
        scope.Seconds(101f);
        Assert.True(SaveManager.TryCostCoins(100, ItemProxy.ItemChangeReason.Use));
        GameManager.RetryLevel(30);
        scope.MatchAll();

        // The win is still unbooked here, so the spawn must book it before it replaces
        // cachedLevel; booked any later, it would be listed under 10002.
        GameManager.SpawnLevel(10002, null);
        scope.Seconds(5f);

        Assert.Equal((1, 2), (Assert.Single(scope.SaveResults).Kind, scope.SaveResults[0].Tries));
        Assert.Equal(new[] { 10003 }, booked);
        Assert.Equal(10002, GameManager.cachedLevel);
    }

    [Fact]
    public void Home_after_an_unbooked_win_books_its_stars_and_dropping_the_game_books_nothing()
    {
        // The block disposes the first game before the second one boots, as both use the same
        // statics.
        using (var scope = new LevelScope(Fixture.Config).PlayLevel(10003))
        {
            scope.MatchAll();
            var stars = GameManager.totalStar;
            GameManager.ReturnToStart();
            Assert.Equal(new[] { (1, stars, 1) }, scope.SaveResults);
        }
        using (var scope = new LevelScope(Fixture.Config).PlayLevel(10003))
        {
            scope.MatchAll();
            // With true as the second argument the win is dropped: no result is booked and
            // matchResult goes back to None.
            GameManager.ReturnToStart(null, true);
            Assert.Empty(scope.SaveResults);
            Assert.Equal(MatchResult.None, GameManager.matchResult);
        }
    }

    [Fact]
    public void A_continue_into_a_level_whose_last_pair_landed_during_the_time_out_wins_at_once()
    {
        using var scope = new LevelScope(Fixture.Config, fixedDelta: 0.5f).PlayLevel(10003);
        // 201 frames of 0.5 seconds end just past the 100 second limit.
        scope.Seconds(100.5f);
        Assert.Equal(MatchResult.Timeout, GameManager.matchResult);

        // The last pair lands after the time-out: lastCount falls to 0, but the reported result
        // stays Timeout until the player continues.
        scope.Play.Match();
        Assert.Equal(0, GameManager.lastCount);
        Assert.Equal(new[] { MatchResult.Timeout }, scope.MatchResults);

        var retried = new List<int>();
        GameProxy.onRetryLevel = retried.Add;
        GameManager.RetryLevel(30);

        // The retry callback receives the number of the try, 2 for the first continue.
        Assert.Equal(new[] { 2 }, retried);
        Assert.Equal(new[] { MatchResult.Timeout, MatchResult.Win }, scope.MatchResults);
        // The 30 seconds bought are added to the limit of 100. The win follows inside RetryLevel,
        // without a frame being run, and moves the save on to 10004.
        Assert.Equal((130f, 1), (GameManager.timeLimit, GameManager.timeStar));
        Assert.Equal(10004, SaveManager.currentLevel);
    }

    [Fact]
    public void A_level_without_pairs_is_never_won_and_its_clock_runs_out()
    {
        // The level table refuses such a row; a record spawned directly (as the tuning panel does) still reaches the controller.
        using var scope = new LevelScope(Fixture.Config, fixedDelta: 0.5f).Boot(LevelScope.SavedRecord(10008));
        GameManager.SpawnLevel(new GameLevelConfig { id = 10008, name = "8", count = 0, objects = new List<int>(), time = 30 }, null);
        // lastCount is 0 from the start, so a win must come from a pair landing and not from the
        // count alone. After 61 frames the 30 second limit has passed and the result is Timeout.
        Assert.Equal(0, GameManager.lastCount);
        scope.Seconds(30.5f);
        Assert.Equal(new[] { MatchResult.Timeout }, scope.MatchResults);
    }

    [Fact]
    public void A_player_restart_pays_one_energy_which_a_win_does_not_refund()
    {
        using var scope = new LevelScope(Fixture.Config).PlayLevel(10002, LevelScope.SavedRecord(10002, energy: 3));
        var restarted = new List<bool>();

        GameManager.RestartLevel(restarted.Add, true);
        Assert.Equal(new[] { true }, restarted);
        // Spawning the level directly took no energy, so 3 becomes 2 through the restart alone.
        // costEnergy stays 0, which leaves the win below nothing to give back.
        Assert.Equal((2, 0), (SaveManager.energy, GameManager.costEnergy));

        scope.MatchAll();
        Assert.Equal(2, SaveManager.energy);
    }

    [Fact]
    public void Without_energy_the_restart_offers_the_energy_dialog_and_reports_false()
    {
        using var scope = new LevelScope(Fixture.Config).PlayLevel(10002, LevelScope.SavedRecord(10002, energy: 0));
        var restarted = new List<bool>();
        // The reset count is taken before the request, so an unchanged count shows that the
        // refused restart left the pieces alone.
        var resets = scope.Play.Resets;

        GameManager.RestartLevel(restarted.Add, true);

        Assert.Equal(new[] { false }, restarted);
        Assert.Equal(new[] { 4 }, scope.Shell.Dialogs);
        Assert.Equal(resets, scope.Play.Resets);
    }

    [Fact]
    public void The_tutorial_restarts_for_free_and_the_start_scene_does_not_restart()
    {
        // Booting without a record is a first start, which goes straight into the tutorial.
        using var scope = new LevelScope(Fixture.Config).Boot();
        var restarted = new List<bool>();
        var energy = SaveManager.energy;

        GameManager.RestartLevel(restarted.Add, true);
        Assert.Equal(energy, SaveManager.energy);

        GameManager.ReturnToStart();
        GameManager.RestartLevel(restarted.Add, true);
        // The list holds both answers in order: true from the tutorial, then false from the start
        // scene.
        Assert.Equal(new[] { true, false }, restarted);
    }

    /// <summary>
    /// With one energy paid, 3 becomes 4, while 5 is already the cap and stays 5.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(5, 5)]
    public void The_energy_paid_for_a_play_comes_back_with_a_win_within_the_cap(int energy, int after)
    {
        using var scope = new LevelScope(Fixture.Config).PlayLevel(10002, LevelScope.SavedRecord(10002, energy: energy));
        // PlayLevel spawns without charging, so the paid energy is set by hand.
        GameManager.costEnergy = 1;
        scope.MatchAll();
        Assert.Equal(after, SaveManager.energy);
    }

    [Fact]
    public void Winning_the_last_level_moves_past_it_and_the_next_play_replays_it_from_its_pieces()
    {
        using var scope = new LevelScope(Fixture.With("level", LastLevel)).PlayLevel(10002);
        scope.MatchAll();
        Assert.Equal(10003, SaveManager.currentLevel);
        GameManager.SaveResult(0);
        GameManager.SpawnLevel(SaveManager.currentLevel, null);

        scope.MatchAll();
        Assert.Equal(10004, SaveManager.currentLevel);
        GameManager.SaveResult(0);
        GameManager.ReturnToStart();

        // The save says 10004, which has no row, so the last level 10003 is played instead. Its
        // pieces are still in the world, hence the cache message and a lastCount back at 1.
        GameManager.SpawnLevel(SaveManager.currentLevel, null);
        Assert.Contains(scope.Log, l => l.Text.Contains("Spawn level [<color=#00ff00>10003</color>] from cache."));
        Assert.Equal((10003, false, 1), (GameManager.cachedLevel, GameManager.isStartScene, GameManager.lastCount));
    }

    [Fact]
    public void A_quit_between_a_win_and_its_booking_books_the_stars_and_writes_the_save()
    {
        using var scope = new LevelScope(Fixture.Config).PlayLevel(10003);
        scope.MatchAll();
        // The win has already moved the level on, but its stars are not booked until SaveResult
        // or, as here, the quit.
        Assert.False(GameManager.saved);

        Application.Quit();
        scope.Step();

        Assert.Single(scope.SaveResults);
        // The record is read back from Prefs and not from SaveManager, so the check covers what
        // was really written. Stars began at 0, so the 3 come from this win.
        var written = SaveData.FromJson(Prefs.GetString(SaveManager.key));
        Assert.Equal((1, 3, 10004), (written.starLevel, written.star, written.currentLevel));
    }

    [Fact]
    public void The_clock_and_the_pair_reports_are_attached_only_while_a_level_is_shown()
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10003));
        Assert.False(scope.Play.HasListener);

        GameManager.SpawnLevel(10003, null);
        Assert.True(scope.Play.HasListener);
        scope.Seconds(2f);
        Assert.Equal(2f, GameManager.time);

        GameManager.ReturnToStart();
        Assert.False(scope.Play.HasListener);
        // Time passed on the start scene must not count, so the level clock stays at 0.
        scope.Seconds(2f);
        Assert.Equal(0f, GameManager.time);
    }

    [Fact]
    public void An_accepted_pair_waits_for_the_hosts_interstitial_and_a_completed_one_does_not()
    {
        using var scope = new LevelScope(Fixture.Config).PlayLevel(10006);
        var pending = new List<Action<bool>>();
        var positions = new List<ADProxy.ADPosition>();
        // The host keeps the callback instead of answering, which holds the interstitial open for
        // as long as the test needs.
        ADProxy.onRequestAD = (position, callback, _) =>
        {
            positions.Add(position);
            pending.Add(callback);
        };

        // The pair counts at once (4 pairs become 3), but nextCombo stays at 1 until the host
        // answers. An answer of false moves it on too, and no second request is made.
        scope.Play.Match();
        Assert.Equal(3, GameManager.lastCount);
        Assert.Equal(1, GameManager.nextCombo);

        pending[0](false);
        Assert.Equal(2, GameManager.nextCombo);
        Assert.Equal(new[] { ADProxy.ADPosition.Match }, positions);
    }

    /// <summary>
    /// Only a stored "False" turns haptics off; a missing or unreadable value leaves them on.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("False", 0)]
    [InlineData("True", 1)]
    [InlineData("maybe", 1)]
    public void Haptics_follow_the_stored_switch(string? stored, int pulses)
    {
        using var scope = new LevelScope(Fixture.Config);
        if (stored != null) Prefs.SetString(SaveManager.cacheShake, stored);
        scope.Boot(LevelScope.SavedRecord(10002));
        var count = 0;
        GameProxy.onRequestHaptics = _ => count++;

        GameManager.Shake(1);

        Assert.Equal(pulses, count);
    }
}
