/*
 * Checks the combo chain: the window for the next pair, the stars a chain earns, and the automatic
 * pairs that a skill grants as credits. Tests make pairs by calling Match on the scope's play, and
 * steps let the window run down. A skill with parameter 1 adds a credit to autoCount and asks the
 * play for a pair; the next completed pair, automatic or the player's, spends that credit and
 * leaves the chain where it was. Window lengths are compared in whole milliseconds.
 */
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

public sealed class ComboTests
{
    /// <summary>
    /// This skill lengthens the window at combo number 3, which the second pair reaches; the next
    /// one grants an automatic pair at number 2, which the first pair already reaches.
    /// </summary>
    private const string Skill = """[{"ComboLevel":1,"condition":3,"parameter":0,"unlock":"","addcombotime":500,"comboeffect":"fx_3"}]""";
    private const string AutoSkill = """[{"ComboLevel":1,"condition":2,"parameter":1,"unlock":"","addcombotime":0,"comboeffect":"fx_2"}]""";

    private static int WindowMs => (int)MathF.Round(GameManager.comboDuration * 1000f);

    /// <summary>
    /// Without a skill each window is nine tenths of the last: 2700, 2430, 2187. With it the second
    /// becomes 2430 + 500 = 2930, and the third is nine tenths of that, 2637, so the bonus carries
    /// on through the chain.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 2700, 2430, 2187 })]
    [InlineData(Skill, new[] { 2700, 2930, 2637 })]
    public void Each_step_keeps_nine_tenths_of_the_window_plus_the_bonus_of_its_skill(string? skills, int[] windows)
    {
        using var scope = new LevelScope(Fixture.With("comboskill", skills)).PlayLevel(10006);
        var effects = new List<string>();
        GameProxy.onCombo = effects.Add;

        var got = new List<int>();
        var stars = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var before = GameManager.comboStar;
            scope.Play.Match();
            got.Add(WindowMs);
            stars.Add(GameManager.comboStar - before);
            scope.Step();
        }

        Assert.Equal(windows, got);
        Assert.Equal(new[] { 0, 1, 2 }, stars);
        Assert.Equal(skills == null ? Array.Empty<string>() : new[] { "fx_3" }, effects);
    }

    [Fact]
    public void With_two_combo_rows_the_number_stays_two_and_the_window_no_longer_shrinks()
    {
        using var scope = new LevelScope(Fixture.With("combo", """[{"duration":1000},{"duration":3000}]""")).PlayLevel(10006);

        for (var i = 0; i < 4; i++)
        {
            scope.Play.Match();
            Assert.Equal(2, GameManager.nextCombo);
            Assert.Equal(2700, WindowMs);
            scope.Step();
        }
        // The first pair earns no star and the three after it one each, because the number is held
        // at 2; a growing chain would have earned 0 + 1 + 2 + 3 = 6.
        Assert.Equal(3, GameManager.comboStar);
    }

    [Fact]
    public void A_pair_just_after_the_window_closed_starts_a_new_chain_without_combo_stars()
    {
        using var scope = new LevelScope(Fixture.Config, fixedDelta: 0.1f).PlayLevel(10006);
        scope.Play.Match();
        // The window is 2.7 seconds, so 27 steps of 0.1 bring it to about zero with the chain
        // still open, and one more closes it. Progress is checked as a range because 0.1 is not
        // exact in a float.
        scope.Step(27);
        Assert.Equal(2, GameManager.nextCombo);
        Assert.InRange(GameManager.comboProgress, 0f, 0.05f);

        scope.Step();
        Assert.Equal(1, GameManager.nextCombo);
        Assert.Equal(0f, GameManager.comboDuration);

        scope.Play.Match();
        Assert.Equal(0, GameManager.comboStar);
        Assert.Equal(2, GameManager.nextCombo);
        Assert.Equal(2700, WindowMs);
    }

    [Fact]
    public void A_chain_break_while_an_automatic_pair_flies_starts_none_for_its_credit()
    {
        using var scope = new LevelScope(Fixture.With("comboskill", AutoSkill)).PlayLevel(10006);
        var reports = new List<(bool, int)>();
        GameProxy.onMatch = (complete, kind) => reports.Add((complete, kind));

        scope.Play.Match();
        Assert.Equal(1, GameManager.autoCount);
        Assert.Equal(1, scope.Play.AutoMatchCalls);
        Assert.Equal(1, scope.Play.FlyingPairs);
        Assert.Single(scope.Shell.ComboLines);

        // Three seconds outlast the 2.7 second window, so the chain breaks while the pair is in
        // flight. The call count stays at 1, since a credit already sent out is not sent again.
        scope.Seconds(3f);
        Assert.Equal(1, GameManager.nextCombo);
        Assert.Equal(1, scope.Play.AutoMatchCalls);

        // Drops the reports of the player's own pair, so only those of the landing pair are
        // compared.
        reports.Clear();
        scope.Play.LandAutoPairs();
        Assert.Equal(new[] { (false, 2), (true, 0) }, reports);
        Assert.Equal(0, GameManager.autoCount);
        Assert.Equal((2, 1), (GameManager.extStar, GameManager.extCount));
        // The credit paid for the pair, so the chain did not move on.
        Assert.Equal(1, GameManager.nextCombo);
        Assert.Equal(0, GameManager.comboStar);
    }

    [Fact]
    public void A_credit_that_found_no_pair_is_retried_and_a_players_pair_may_spend_it()
    {
        using var scope = new LevelScope(Fixture.With("comboskill", AutoSkill)).PlayLevel(10006);
        scope.Play.RefuseAutoMatch = true;

        scope.Play.Match();
        // A refused request leaves the credit pending instead of losing it.
        Assert.Equal(1, GameManager.autoCount);
        Assert.Equal(0, scope.Play.FlyingPairs);

        scope.Play.RefuseAutoMatch = false;
        scope.Seconds(3f);
        // Two calls in all means one refused and one retried, so the credit is not asked for again
        // while its pair flies.
        Assert.Equal(2, scope.Play.AutoMatchCalls);
        Assert.Equal(1, scope.Play.FlyingPairs);

        var comboStarBefore = GameManager.comboStar;
        // The player's pair comes while the automatic one is still flying and takes its credit,
        // which brings autoCount to 0.
        scope.Play.Match();
        Assert.Equal(0, GameManager.autoCount);
        Assert.Equal(1, GameManager.nextCombo);
        // The credit paid for the pair: two extra stars less one counted pair (star text +1 net), no combo star, no step of the chain.
        Assert.Equal((2, 1), (GameManager.extStar, GameManager.extCount));
        Assert.Equal(comboStarBefore, GameManager.comboStar);
    }

    [Fact]
    public void A_spawn_zeroes_pending_and_dispatched_credits()
    {
        using var scope = new LevelScope(Fixture.With("comboskill", AutoSkill)).PlayLevel(10006);
        scope.Play.Match();
        Assert.Equal(1, GameManager.autoCount);

        GameManager.RestartLevel(null, false, true, -1, 0);
        Assert.Equal(0, GameManager.autoCount);

        // The first pair of the new play opens the chain and fires the skill again: a fresh dispatch.
        scope.Play.Match();
        // The play's counter runs on across the restart: one call before it and one after.
        Assert.Equal(2, scope.Play.AutoMatchCalls);
    }
}
