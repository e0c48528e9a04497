/*
 * Checks how combo skills are unlocked, saved and chosen, using small skill tables put in place of
 * the configured one. A test boots a LevelScope with a saved record, asks ComboSkillManager or its
 * model for the state, and compares it with what SaveManager holds. The unlock text decides the
 * way: empty is free, a leading 1 needs a level, a leading 2 costs coins.
 */
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

public sealed class ComboSkillTests
{
    /// <summary>
    /// Makes a table with the single skill 7 for combo number 3. The two dollar signs let the JSON
    /// keep its single braces, while the doubled ones insert the unlock text.
    /// </summary>
    private static string Skills(string unlock) =>
        Fixture.With("comboskill", $$"""[{"ComboLevel":7,"condition":3,"parameter":1,"unlock":"{{unlock}}","addcombotime":500,"skilltip":"tip","comboeffect":"fx"}]""");

    /// <summary>
    /// The coin row uses level 10008 to show that progress alone does not open a skill that has a
    /// price.
    /// </summary>
    [Theory]
    [InlineData("", 10002, true, "7")]
    [InlineData("1,10003", 10002, false, "")]
    [InlineData("1,10003", 10003, true, "7")]
    [InlineData("2,500", 10008, false, "")]
    public void The_first_use_unlocks_free_skills_and_reached_levels_and_saves_them(string unlock, int currentLevel, bool unlocked, string saved)
    {
        using var scope = new LevelScope(Skills(unlock)).Boot(LevelScope.SavedRecord(currentLevel));
        var model = ComboSkillManager.Instance.GetConfig(7)!;

        Assert.Equal(unlocked, model.Unlock);
        Assert.Equal(unlocked, ComboSkillManager.Instance.IsUnlockByCombo(3));
        Assert.Equal(saved, SaveManager.comboSkills);
        Assert.Equal(unlocked ? null : Util.ParseList<int>(unlock), model.Type);
    }

    [Fact]
    public void A_level_reached_while_running_unlocks_its_skill_at_the_next_refresh()
    {
        using var scope = new LevelScope(Skills("1,10003")).Boot(LevelScope.SavedRecord(10002));
        var manager = ComboSkillManager.Instance;
        Assert.False(manager.IsUnlock(7));

        SaveManager.currentLevel = 10003;
        // Changing the saved level is not enough: the manager keeps its earlier answer until
        // Refresh compares the levels again.
        Assert.False(manager.IsUnlock(7));

        manager.Refresh();
        Assert.True(manager.IsUnlock(7));
    }

    [Fact]
    public void A_coin_skill_is_bought_once_and_too_few_coins_open_the_shop()
    {
        using var scope = new LevelScope(Skills("2,500")).Boot(LevelScope.SavedRecord(10002, coins: 400));
        var model = ComboSkillManager.Instance.GetConfig(7)!;
        var called = 0;

        // With 400 coins against a price of 500 nothing is paid and the callback does not run; the
        // shop opens once instead.
        Assert.False(model.TryUnlock(() => called++));
        Assert.Equal(new[] { "shop" }, scope.Shell.Calls.Where(c => c == "shop"));
        Assert.Equal((0, 400, false), (called, SaveManager.coins, model.Unlock));

        SaveManager.coins = 600;
        Assert.True(model.TryUnlock(() => called++));
        Assert.Equal((1, 100, true, "7"), (called, SaveManager.coins, model.Unlock, SaveManager.comboSkills));

        // Skill 7 is already owned and skill 8 has no row, so both calls return false and the 100
        // coins left from 600 - 500 stay.
        Assert.False(ComboSkillManager.Instance.TryUnlock(7));
        Assert.False(ComboSkillManager.Instance.TryUnlock(8));
        Assert.Equal(100, SaveManager.coins);
    }

    [Fact]
    public void The_first_row_of_a_combo_number_gives_the_bonus_even_when_only_a_later_one_is_unlocked()
    {
        // Both rows answer to combo number 3, but the first is locked behind coins and the second
        // is free.
        const string rows = """
            [{"ComboLevel":1,"condition":3,"parameter":0,"unlock":"2,999","addcombotime":500,"comboeffect":"first"},
             {"ComboLevel":2,"condition":3,"parameter":0,"unlock":"","addcombotime":100,"comboeffect":"second"}]
            """;
        using var scope = new LevelScope(Fixture.With("comboskill", rows)).PlayLevel(10006);
        var effects = new List<string>();
        GameProxy.onCombo = effects.Add;

        scope.Play.Match();
        scope.Play.Match();

        // The second pair shrinks the window from 2700 to 2430 ms and adds the first row's 500,
        // giving 2930; the unlocked row's 100 would have given 2530.
        Assert.Equal(2930, (int)MathF.Round(GameManager.comboDuration * 1000f));
        Assert.Equal(new[] { "first" }, effects);
    }
}
