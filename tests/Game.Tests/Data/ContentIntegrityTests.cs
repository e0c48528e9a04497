/*
 * Loads the shipped configuration text into GameConfigManager and checks its tables against each
 * other: ids are distinct, references resolve, rewards name known items and the levels can be won
 * in order. xUnit creates a new instance for each test, so the constructor resets and fills the
 * static manager afresh and Dispose clears it again. Tests read tables through _config and
 * constants through Const and ConstInt. Several checks combine tables, so an edit to stars or
 * objects can fail a test about levels.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Data;

/// <summary>Checks the shipped configuration as the game reads it: every reference resolves and the progression can be played through.</summary>
public sealed class ContentIntegrityTests : IDisposable
{
    // Constant ids that some screen, service or host rule reads.
    private static readonly int[] s_requiredConsts =
        Enumerable.Range(1, 12)
            .Concat(new[] { 50, 51, 52, 53, 54, 60, 61, 100, 101, 102, 104, 105, 106, 107, 108, 150, 151, 152 })
            .Concat(Enumerable.Range(200, 18))
            .ToArray();

    /// <summary>
    /// Constants that must parse as whole numbers. Id 7 is not among them because it holds a reward
    /// map, nor is 9, which is read as a number that may have a fraction.
    /// </summary>
    private static readonly int[] s_intConsts = { 1, 2, 3, 4, 5, 6, 8, 10, 11, 12, 100, 101, 102, 104, 105, 106, 107, 108, 150, 151, 152 };

    // The combo effects the level screen has nodes for.
    private static readonly string[] s_comboEffects = { "vfx_DoubleHit_Good", "vfx_DoubleHit_Great", "vfx_DoubleHit_Perfect", "vfx_DoubleHit_Amazing" };

    /// <summary>
    /// Starts with a lower-case letter, then takes lower-case letters, digits and underscores:
    /// bgm_home passes, SFX_Tick does not. Lower case matters because a sound asked for in another
    /// case misses the clip cache.
    /// </summary>
    private static readonly Regex s_assetName = new("^[a-z][a-z0-9_]*$");

    private readonly GameConfigManager _config;

    public ContentIntegrityTests()
    {
        GameConfigManager.ResetForTests();
        Assert.True(GameConfigManager.Initialize(ShippedContent.ConfigText));
        _config = GameConfigManager.instance;
    }

    public void Dispose() => GameConfigManager.ResetForTests();

    private string Const(int id) => GameConfigManager.GetConst(id);

    /// <summary>
    /// Throws on blank or non-numeric text, so a test using it fails with a format error rather
    /// than its own message. The invariant culture keeps the result independent of the machine's
    /// locale.
    /// </summary>
    private int ConstInt(int id) => int.Parse(Const(id), NumberStyles.Integer, CultureInfo.InvariantCulture);

    [Fact]
    public void Every_table_is_filled()
    {
        Assert.NotEmpty(_config.level);
        Assert.NotEmpty(_config.objects);
        Assert.NotEmpty(_config.items);
        Assert.NotEmpty(_config.starLevel);
        Assert.True(_config.combo.Count >= 2, "the combo step reads the second combo row");
        Assert.NotEmpty(_config.AD);
        Assert.NotEmpty(_config.push);
        Assert.NotEmpty(_config.shop);
        Assert.NotEmpty(_config.goods);
        Assert.NotEmpty(_config.consts);
        Assert.NotEmpty(_config.comboskill);
    }

    [Fact]
    public void Constants_the_game_reads_are_present_once_and_readable()
    {
        // A repeated id would leave it unclear which row a lookup by id answers with, so the whole
        // table is checked and not just the required ids.
        var ids = _config.consts.Select(c => c.id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var id in s_requiredConsts) Assert.False(string.IsNullOrWhiteSpace(Const(id)), $"constant {id} is missing or blank");
        foreach (var id in s_intConsts)
        {
            Assert.True(int.TryParse(Const(id), NumberStyles.Integer, CultureInfo.InvariantCulture, out _), $"constant {id} is not a whole number: '{Const(id)}'");
        }
        var refresh = double.Parse(Const(9), NumberStyles.Float, CultureInfo.InvariantCulture);
        Assert.InRange(refresh, 0, 86400);

        // Day and second counts that the no-ads offer turns into milliseconds in 32 bits.
        Assert.InRange(ConstInt(12), 1, 24);
        // 2,147,483 seconds are 2,147,483,000 milliseconds, just below the 32-bit limit of
        // 2,147,483,647. For the day count above, 24 days give 2,073,600,000, while 25 would give
        // 2,160,000,000 and overflow.
        Assert.InRange(ConstInt(108), 1, 2_147_483);
        Assert.True(ConstInt(3) >= ConstInt(2), "a new player starts at or below the energy cap");
        Assert.True(ConstInt(5) > 0, "energy must regenerate");
    }

    [Fact]
    public void Level_ids_named_by_constants_exist()
    {
        var ids = _config.level.Select(l => l.id).ToHashSet();
        // Constant 1 has to name the first row of the table, not merely some existing level.
        Assert.Equal(_config.level[0].id, ConstInt(1));
        Assert.Contains(ConstInt(151), ids);
        Assert.Contains(ConstInt(152), ids);
    }

    [Fact]
    public void Sound_cues_and_level_music_are_clip_names()
    {
        for (var id = 200; id <= 217; id++) Assert.Matches(s_assetName, Const(id));
        // A level may leave its music out with null, but an empty string fails the pattern.
        foreach (var level in _config.level.Where(l => l.bgm != null)) Assert.Matches(s_assetName, level.bgm!);
    }

    [Fact]
    public void Levels_ramp_from_a_gentle_start_to_large_piles_under_a_tight_clock()
    {
        var levels = _config.level;
        Assert.True(levels.Count >= 60, $"{levels.Count} levels");
        // Strictly rising ids also rule out duplicates; gaps are allowed.
        for (var i = 1; i < levels.Count; i++) Assert.True(levels[i].id > levels[i - 1].id, $"level {levels[i].id} is out of order");
        Assert.All(levels, l => Assert.False(string.IsNullOrWhiteSpace(l.name)));
        Assert.All(levels, l => Assert.True(l.count > 0, $"level {l.id} has no pairs"));

        Assert.All(levels.Take(3), l => Assert.InRange(l.count, 3, 5));
        // Covers the second to fourth rows. A level with 5 pairs needs a time of at least 100
        // there; the first row is not held to this.
        Assert.All(levels.Skip(1).Take(3), l => Assert.True(l.time >= 20 * l.count, $"level {l.id} rushes a new player"));
        Assert.True(levels.Max(l => l.count) >= 30);
        var hardest = levels.Where(l => l.count >= 30).ToList();
        Assert.NotEmpty(hardest);
        // From 30 pairs up, the time may be at most 8 for each pair, so 30 pairs allow 240. A time
        // of zero fails as well.
        Assert.All(hardest, l => Assert.True(l.time > 0 && l.time <= 8 * l.count, $"level {l.id} is not under a tight clock"));
    }

    [Fact]
    public void Every_level_can_be_filled_by_the_objects_previous_wins_surely_unlocked()
    {
        var objects = _config.objects.ToDictionary(o => o.id);
        // Each won level books at least one star per pair; time and combo stars only come on top.
        var starLevel = 1;
        // Stars collected towards the next star level. The walk plays the levels in table order
        // with the fewest stars a win can bring, so what is unlocked here is unlocked for real
        // players too.
        var pool = 0;
        foreach (var level in _config.level)
        {
            // Counted before this level's own stars are added, because its objects must be
            // available when it starts.
            var unlocked = _config.objects.Count(o => o.unlockLevel <= starLevel);
            Assert.True(level.count <= unlocked, $"level {level.id} asks {level.count} pairs, star level {starLevel} unlocks {unlocked}");
            foreach (var id in level.objects ?? new List<int>())
            {
                Assert.True(objects.TryGetValue(id, out var obj), $"level {level.id} names unknown object {id}");
                Assert.True(obj!.unlockLevel <= starLevel, $"level {level.id} names {obj.name}, still locked at star level {starLevel}");
            }
            // A level may name fewer objects than it has pairs, or none, but not more.
            Assert.True((level.objects?.Count ?? 0) <= level.count);

            pool += level.count;
            // One win can pay for several star levels, and the remainder carries over: with 4
            // stars in the pool, a level of 3 pairs and a price of 5, the star level rises by one
            // and 2 stars stay. The loop ends only if prices are above zero, which the star level
            // test checks.
            while (pool >= StarsToComplete(starLevel))
            {
                pool -= StarsToComplete(starLevel);
                starLevel++;
            }
        }
    }

    /// <summary>
    /// Gives the stars needed to finish a star level. Past the end of the table the highest row
    /// below it applies, so with rows 1 to 3, level 7 costs the same as level 3. A level below the
    /// first row would find nothing and throw, hence the walk starts at 1.
    /// </summary>
    private int StarsToComplete(int starLevel)
    {
        var exact = _config.starLevel.FirstOrDefault(s => s.level == starLevel);
        return exact?.stars ?? _config.starLevel.Where(s => s.level < starLevel).MaxBy(s => s.level)!.stars;
    }

    [Fact]
    public void Objects_are_distinct_short_template_names_that_keep_arriving()
    {
        var objects = _config.objects;
        Assert.True(objects.Count >= 40, $"{objects.Count} object kinds");
        Assert.Equal(objects.Count, objects.Select(o => o.id).Distinct().Count());
        Assert.Equal(objects.Count, objects.Select(o => o.name).Distinct().Count());
        // Narrower than s_assetName: two to twelve lower-case letters, with no digits or
        // underscores.
        Assert.All(objects, o => Assert.Matches("^[a-z]{2,12}$", o.name!));

        var maxStarLevel = _config.starLevel.Max(s => s.level);
        // An object whose unlock level lies beyond the last star level row fails here.
        Assert.All(objects, o => Assert.InRange(o.unlockLevel, 1, maxStarLevel));
        // Every star level of the table brings something new to unlock.
        for (var level = 2; level <= maxStarLevel; level++)
        {
            Assert.True(objects.Any(o => o.unlockLevel == level), $"star level {level} unlocks nothing");
        }
        // The first level is played at star level 1, so the objects unlocked there must cover its
        // pairs.
        Assert.True(objects.Count(o => o.unlockLevel == 1) >= _config.level[0].count);
    }

    [Fact]
    public void Star_levels_are_consecutive_and_ask_more_stars_each_time()
    {
        var rows = _config.starLevel;
        for (var i = 0; i < rows.Count; i++)
        {
            // Row i must hold level i + 1, so numbering starts at 1 and has no gaps.
            Assert.Equal(i + 1, rows[i].level);
            // The first row is compared with 0, so it has to ask for at least one star.
            Assert.True(rows[i].stars > (i == 0 ? 0 : rows[i - 1].stars), $"star level {rows[i].level} asks no more stars than the one before");
        }
    }

    [Fact]
    public void Items_give_every_kind_the_game_routes()
    {
        // ToDictionary throws on a repeated id, so a duplicate item already fails here.
        var items = _config.items.ToDictionary(i => i.id);
        Assert.Equal(_config.items.Count, items.Count);
        Assert.Equal((int)ItemType.Energy, items[SaveManager.energyItemId].type);
        Assert.Equal((int)ItemType.Coin, items[SaveManager.coinItemId].type);
        // Energy and coins live in the save record; a start count would also land in the inventory.
        Assert.Equal(0, items[SaveManager.energyItemId].startCount);
        Assert.Equal(0, items[SaveManager.coinItemId].startCount);
        foreach (var kind in new[] { ItemType.AutoMatch, ItemType.AddTime, ItemType.InfinitEnergy, ItemType.NoAds })
        {
            // Exactly one item for each of these kinds: a second row would make a lookup by kind
            // ambiguous, and the Single call below would throw.
            Assert.Single(_config.items, i => i.type == (int)kind);
        }
        Assert.All(_config.items, i => Assert.False(string.IsNullOrWhiteSpace(i.sprite)));
        Assert.All(_config.items.Where(i => i.type is (int)ItemType.AutoMatch or (int)ItemType.AddTime), i => Assert.True(i.cost > 0 && i.args > 0));
        Assert.True(_config.items.Single(i => i.type == (int)ItemType.InfinitEnergy).args > 0);
    }

    [Fact]
    public void Every_reward_names_known_items_in_positive_counts()
    {
        var itemIds = _config.items.Select(i => i.id).ToHashSet();
        // Pairs each reward text with its owner for the failure messages. Levels without a reward
        // are skipped, but goods with null rewards become empty text and stay in the list, so
        // goods that grant nothing are caught.
        var texts = _config.level.Where(l => !string.IsNullOrWhiteSpace(l.reward)).Select(l => ($"level {l.id}", l.reward!))
            .Concat(_config.goods.Select(g => ($"goods {g.id}", g.rewards ?? string.Empty)))
            .Append(("constant 7", Const(7)));
        foreach (var (owner, text) in texts)
        {
            var map = Util.ParseMap<int, int>(text);
            Assert.True(map.Count > 0, $"{owner} grants nothing: '{text}'");
            foreach (var (item, count) in map)
            {
                Assert.Contains(item, itemIds);
                Assert.True(count > 0, $"{owner} grants {count} of {item}");
            }
        }
        // Among the rewarded levels, boxType must occur both as 0 and as another value, so neither
        // case is left without data.
        Assert.Contains(_config.level, l => !string.IsNullOrWhiteSpace(l.reward) && l.boxType == 0);
        Assert.Contains(_config.level, l => !string.IsNullOrWhiteSpace(l.reward) && l.boxType != 0);
    }

    [Fact]
    public void Goods_and_shop_rows_join_and_the_named_goods_exist()
    {
        var goods = _config.goods.ToDictionary(g => g.id);
        var shop = _config.shop.ToDictionary(s => s.id);
        Assert.Equal(_config.goods.Count, goods.Count);
        Assert.Equal(_config.shop.Count, shop.Count);
        Assert.All(_config.goods, g => Assert.True(g.id > 0));

        // Ids below 10000 are money goods and match shop rows one to one. This line looks for
        // goods without a shop row, the next for shop rows without such goods. From 10000 up,
        // goods have no shop row and a type of 0 or 1.
        foreach (var row in _config.goods.Where(g => g.id < 10000)) Assert.True(shop.ContainsKey(row.id), $"money goods {row.id} has no shop row");
        foreach (var row in _config.shop) Assert.True(goods.TryGetValue(row.id, out var g) && g.id < 10000, $"shop row {row.id} presents no money goods");
        foreach (var row in _config.goods.Where(g => g.id >= 10000)) Assert.InRange(row.type, 0, 1);
        Assert.All(_config.shop, s => Assert.True(s.price > 0 && !string.IsNullOrWhiteSpace(s.product_id)));

        Assert.True(goods.ContainsKey(1), "no-ads goods");
        Assert.True(goods.ContainsKey(13), "piggy bank goods");
        Assert.True(goods.TryGetValue(90002, out var adCoins), "advertisement coins of the lose panel");
        // Only the first parsed entry is examined, so coins have to come first in this reward.
        Assert.Equal(SaveManager.coinItemId, Util.ParseMap<int, int>(adCoins!.rewards).First().Key);
        // The piggy bank's coin amount is stored twice, in constant 10 and in the rewards of goods
        // 13, so the two have to be changed together.
        Assert.Equal(ConstInt(10), Util.ParseMap<int, int>(goods[13].rewards)[SaveManager.coinItemId]);

        Assert.Contains(_config.goods, g => g.uiType == 0);
        Assert.Contains(_config.goods, g => g.id >= 10000 && g.type == 1);
        Assert.Contains(_config.goods, g => g.id >= 10000 && g.type == 0);
        Assert.Contains(_config.goods, g => g.uiType == 1);
    }

    [Fact]
    public void Combo_skills_can_fire_and_unlock()
    {
        var levelIds = _config.level.Select(l => l.id).ToHashSet();
        Assert.All(_config.combo, c => Assert.True(c.duration > 0));
        // ComboLevel serves as the key of a skill row, so it may not repeat.
        Assert.Equal(_config.comboskill.Count, _config.comboskill.Select(c => c.ComboLevel).Distinct().Count());
        foreach (var skill in _config.comboskill)
        {
            // The combo number never exceeds the number of combo rows.
            Assert.InRange(skill.condition, 2, _config.combo.Count);
            Assert.Contains(skill.comboeffect, s_comboEffects);
            Assert.True(skill.parameter >= 0 && skill.addcombotime >= 0);
            // An empty rule passes without further checks. Otherwise it is a pair: 1 followed by
            // the id of an existing level, or 2 followed by a positive number. A first value of 3
            // fails.
            var rule = Util.ParseList<int>(skill.unlock);
            if (rule.Count == 0) continue;
            Assert.Equal(2, rule.Count);
            if (rule[0] == 1) Assert.Contains(rule[1], levelIds);
            else Assert.True(rule[0] == 2 && rule[1] > 0, $"skill {skill.ComboLevel} has rule '{skill.unlock}'");
        }
    }

    [Fact]
    public void Every_advertisement_position_has_one_row()
    {
        // The ids are sorted before the comparison, so row order does not matter, but 0 to 12 must
        // each occur once; a missing, repeated or extra id fails.
        Assert.Equal(Enumerable.Range(0, 13), _config.AD.Select(a => a.id).Order());
        Assert.All(_config.AD, a => Assert.InRange(a.type, 0, 2));
    }

    [Fact]
    public void Notifications_have_texts_and_sendable_delays()
    {
        Assert.Equal(_config.push.Count, _config.push.Select(p => p.id).Distinct().Count());
        Assert.All(_config.push, p => Assert.False(string.IsNullOrWhiteSpace(p.text)));
        Assert.All(_config.push, p => Assert.InRange(p.type, 1, 2));
        // The interval is bounded for type 1 alone. Type 2 rows may hold any value there, and at
        // least one such row must exist.
        Assert.All(_config.push.Where(p => p.type == 1), p => Assert.InRange(p.interval, 1, 2_147_482));
        Assert.Contains(_config.push, p => p.type == 2);
    }
}
