/*
 * Checks how items, coins, energy and reward boxes are granted and spent, and what is reported for
 * each change. Boot starts a game from a saved inventory text such as "30003,1" and then routes
 * ItemProxy.onItemChange into a list. Tests call Items and compare that list with the save.
 * Expected totals build on the saved record, which holds 200 coins and 5 energy, and on the item
 * rows and constants in Fixture.
 */
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Reason = Moxaro.Game.Foundation.ItemProxy.ItemChangeReason;

namespace Moxaro.Game.Tests.Play;

public sealed class ItemsTests
{
    private readonly List<(Reason Reason, int Item, int Total, int Change, string? Data)> _reports = new();

    private LevelScope Boot(string? items = null, int currentLevel = 10002, string config = Fixture.Config)
    {
        var scope = new LevelScope(config).Boot(LevelScope.SavedRecord(currentLevel, items: items ?? ""));
        // Hooked up after Boot so that the list holds only changes made by the test.
        ItemProxy.onItemChange = (r, i, t, c, d) => _reports.Add((r, i, t, c, d));
        return scope;
    }

    /// <summary>
    /// Items 30007 and 30003 share a type. The inventory lists 30007 first, so it is used, although
    /// 30003 comes first in the item table. The report carries the level being played, 10003, as
    /// its data.
    /// </summary>
    [Fact]
    public void A_booster_is_taken_from_the_first_owned_item_of_its_type()
    {
        using var scope = Boot("30004,1;30007,2;30003,1");
        GameManager.SpawnLevel(10003, null);

        Assert.Equal(30007, Items.TryUseItem(ItemType.AutoMatch)?.id);
        Assert.Equal("30004,1;30007,1;30003,1", SaveManager.items);
        Assert.Equal(new[] { (Reason.Use, 30007, 1, -1, (string?)"10003") }, _reports);
        Assert.Equal(2, Items.GetItemTypeCount(ItemType.AutoMatch));

        _reports.Clear();
        Assert.Null(Items.TryUseItem(ItemType.Coin));
        // Taking nine from each empties both without going negative. The reports this causes are
        // cleared, so the last check shows that a failed use reports nothing.
        Items.SetItemCount(30007, -9, Reason.Use, true);
        Items.SetItemCount(30003, -9, Reason.Use, true);
        _reports.Clear();
        Assert.Null(Items.TryUseItem(ItemType.AutoMatch));
        Assert.Empty(_reports);
    }

    /// <summary>
    /// With modify true the count is added, otherwise it replaces the held one. Holding 3, a change
    /// of -5 stops at 0 and reports -3, the amount really taken; setting 9 reports 6.
    /// </summary>
    [Theory]
    [InlineData(3, -5, true, 0, -3)]
    [InlineData(3, 4, true, 7, 4)]
    [InlineData(3, 9, false, 9, 6)]
    public void Changing_a_count_never_goes_below_zero_and_reports_the_real_change(int held, int count, bool modify, int total, int change)
    {
        using var scope = Boot($"30003,{held}");
        Items.SetItemCount(30003, count, Reason.Buy, modify, "x");
        Assert.Equal(new[] { (Reason.Buy, 30003, total, change, (string?)"x") }, _reports);
        Assert.Equal(total, Items.GetItemCount(30003));
    }

    [Fact]
    public void A_missing_item_is_added_only_by_a_positive_change_and_by_type_the_first_row_takes_it()
    {
        using var scope = Boot();
        Items.SetItemCount(30003, -2, Reason.Use, true);
        Items.SetItemTypeCount(ItemType.AddTime, -1, Reason.Use, true);
        Assert.Empty(_reports);

        // No item of this type is owned, so the first matching row of the item table receives the
        // units: 30003, not 30007.
        Items.SetItemTypeCount(ItemType.AutoMatch, 2, Reason.Buy, true);
        Assert.Equal(new[] { (Reason.Buy, 30003, 2, 2, (string?)"") }, _reports);
    }

    /// <summary>
    /// Two units of 30005 at 1800 seconds each give 3600. With 600 seconds still running the end
    /// moves to now + 4200; an expired or unset end counts from now, so the old value does not
    /// shorten the grant.
    /// </summary>
    [Theory]
    [InlineData(600L, 3600L + 600L)]
    [InlineData(-5L, 3600L)]
    [InlineData(0L, 3600L)]
    public void Unlimited_energy_is_extended_while_it_runs_and_restarted_from_now_once_expired(long remaining, long left)
    {
        using var scope = Boot();
        var now = Util.GetTimeStamp() / 1000;
        SaveManager.infinitiEnergyEndTime = remaining == 0 ? 0 : now + remaining;

        Items.ClaimReward(30005, 2, Reason.Free);

        Assert.Equal(now + left, SaveManager.infinitiEnergyEndTime);
        // The reported change is in seconds, 3600, and not the two units claimed.
        Assert.Equal((Reason.Free, 30005, 3600), (_reports[^1].Reason, _reports[^1].Item, _reports[^1].Change));
    }

    [Fact]
    public void Coin_and_energy_lines_go_to_the_save_and_energy_may_pass_the_cap()
    {
        using var scope = Boot();
        Items.ClaimReward(30002, 50, Reason.AD, "a");
        Items.ClaimReward(30001, 4, Reason.AD, "b");
        // Id 40000 has no row in the item table, yet it is kept in the inventory and reported like
        // the others.
        Items.ClaimReward(40000, 3, Reason.AD, "c");

        Assert.Equal((250, 9, 3), (SaveManager.coins, SaveManager.energy, Items.GetItemCount(40000)));
        Assert.Equal(new[] { 30002, 30001, 40000 }, _reports.Select(r => r.Item));
    }

    [Fact]
    public void Claiming_every_box_below_the_current_level_merges_them_once()
    {
        using var scope = Boot(currentLevel: 10008);
        // A boxType of 0 is returned as 1 and 2 stays 2, which leaves 0 to mean that the level has
        // no box.
        Assert.Equal((1, 2, 0), (Items.GetRewardType(10006), Items.GetRewardType(10007), Items.GetRewardType(10002)));

        var rewards = Items.ClaimRewards(-1);

        // Coins from both boxes are summed, 50 + 30 = 80, into one grant. Its reports carry the
        // current level, 10008, rather than the level of either box.
        Assert.Equal(new Dictionary<int, int> { [30002] = 80, [30003] = 1 }, rewards);
        Assert.Equal("10006,10007", SaveManager.claimedRewards);
        Assert.Equal((280, 1), (SaveManager.coins, Items.GetItemCount(30003)));
        Assert.All(_reports, r => Assert.Equal((Reason.LevelBox, "10008"), (r.Reason, r.Data)));
        Assert.Null(Items.ClaimRewards(-1));
    }

    /// <summary>
    /// Claiming by id checks neither the current level, here below 10007, nor an earlier claim.
    /// Each call pays 30 coins, 200 + 30 + 30 = 260, and adds the id to the claimed list again.
    /// </summary>
    [Fact]
    public void A_box_claimed_by_id_is_granted_each_time_and_a_level_without_one_grants_nothing()
    {
        using var scope = Boot(currentLevel: 10003);
        Assert.NotNull(Items.ClaimRewards(10007));
        Assert.NotNull(Items.ClaimRewards(10007));
        Assert.Null(Items.ClaimRewards(10002));

        Assert.Equal(260, SaveManager.coins);
        Assert.Equal("10007,10007", SaveManager.claimedRewards);
        Assert.True(Items.Claimed(10007));
    }

    [Fact]
    public void Star_levels_beyond_the_table_grant_constant_seven_once_per_level()
    {
        using var scope = Boot();
        // Constant 7 is "30002,100;30003,1", multiplied by the three levels gained.
        Assert.Equal(new Dictionary<int, int> { [30002] = 300, [30003] = 3 }, Items.ClaimMaxStarLevelRewards(3));
        Assert.Equal((500, 3), (SaveManager.coins, Items.GetItemCount(30003)));
        Assert.All(_reports, r => Assert.Equal((Reason.LevelBox, "-1"), (r.Reason, r.Data)));
    }

    [Fact]
    public void Without_constant_seven_nothing_is_granted()
    {
        using var scope = Boot(config: Fixture.With("consts", """[{"id":1,"value":"10001"},{"id":3,"value":"5"}]"""));
        // The replaced constants lack id 7, and the result is an empty dictionary, where a box
        // claim with nothing to give returns null.
        Assert.Empty(Items.ClaimMaxStarLevelRewards(2));
        Assert.Empty(_reports);
    }

    /// <summary>
    /// For goods without a shop row the type picks the reason: 0 gives AD and 1 gives Free. Goods
    /// 2001 also has type 0 but is joined to a shop row, so it reports IAP with product_id as data.
    /// </summary>
    [Theory]
    [InlineData(10001, 0, Reason.AD, "")]
    [InlineData(10001, 1, Reason.Free, "")]
    [InlineData(2001, 0, Reason.IAP, "coins.small")]
    public void Goods_rewards_are_granted_with_the_reason_of_their_kind(int id, int type, Reason reason, string data)
    {
        var config = Fixture.With(
            Fixture.With("goods", $$"""[{"id":{{id}},"type":{{type}},"rewards":"30002,25;30003,1"}]"""),
            "shop", """[{"id":2001,"name":"Coins","product_id":"coins.small","product_id_ios":"ios.coins.small"}]""");
        using var scope = Boot(config: config);

        var rewards = Items.ClaimRewards(GameManager.goodsConfig[id]);

        Assert.Equal(new Dictionary<int, int> { [30002] = 25, [30003] = 1 }, rewards);
        Assert.Equal(new[] { (reason, data), (reason, data) }, _reports.Select(r => (r.Reason, r.Data ?? "")));
        Assert.Null(Items.ClaimRewards(null));
    }

    [Fact]
    public void A_rebuilt_save_drops_the_parsed_inventory()
    {
        using var scope = Boot("30003,1");
        // Reading the count first makes the game parse the old inventory; without that, a stale
        // copy could not be detected below.
        Assert.Equal(1, Items.GetItemCount(30003));

        SaveManager.ResolveSaveData(new SaveData { currentLevel = 10002, items = "30003,5" });

        Assert.Equal(5, Items.GetItemCount(30003));
    }
}
