/*
 * Pins the contract of SaveData: its JSON form, its change notices and its access to stored fields
 * by name. Property setters raise onChanged with a field code and raise the version by one,
 * whereas TrySetStoredField writes the same fields silently. The codes follow the order of the
 * JSON keys, so moving a field breaks several tests at once. The tests use bare records and need
 * neither SaveManager nor a configuration.
 */
using System.Text.Json;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Data;

public sealed class SaveDataTests
{
    /// <summary>
    /// A new record is zero, false or empty text throughout, except for starLevel, which starts at
    /// 1. The version key comes last.
    /// </summary>
    private const string NewRecordJson =
        "{\"currentLevel\":0,\"coins\":0,\"energy\":0,\"starLevel\":1,\"star\":0,\"energyRefresh\":0,\"items\":\"\",\"claimedRewards\":\"\"," +
        "\"rated\":false,\"lastRatePopTime\":0,\"nextRatePopTime\":0,\"removeAD\":false,\"buyedCount\":\"\",\"buyedTime\":\"\",\"shopRefresh\":0," +
        "\"infinitiEnergyEndTime\":0,\"curPigCount\":0,\"noAdEndTime\":0,\"noAdCount\":0,\"noAdClearTime\":0,\"comboSkills\":\"\"," +
        "\"clickComboLevel\":0,\"limitShop\":\"\",\"version\":0}";

    [Fact]
    public void Json_is_compact_with_the_property_names_in_declaration_order()
    {
        Assert.Equal(NewRecordJson, new SaveData().ToJson());

        // Null differs from the initial empty text, so this one assignment counts as a change and
        // the version becomes 1. The JSON keeps null apart from empty text.
        var save = new SaveData { comboSkills = null };
        Assert.Contains("\"comboSkills\":null,", save.ToJson());
        Assert.EndsWith(",\"version\":1}", save.ToJson());
    }

    [Fact]
    public void Json_reads_back_every_stored_value()
    {
        // All 23 fields besides version get a value unlike their default, so a field lost in
        // either direction shows up in the comparison. The quotes and the ü in limitShop exercise
        // escaping.
        var save = new SaveData
        {
            currentLevel = 10042, coins = 1234, energy = 3, starLevel = 7, star = 19, energyRefresh = 1_700_000_000,
            items = "30003,2;30004,1;", claimedRewards = "10005,10010", rated = true, lastRatePopTime = 1_700_000_000_123,
            nextRatePopTime = long.MaxValue, removeAD = true, buyedCount = "90002,3", buyedTime = "90002,1700000000123",
            shopRefresh = 1_700_086_400_000, infinitiEnergyEndTime = 1_700_003_600, curPigCount = 480, noAdEndTime = -1,
            noAdCount = 4, noAdClearTime = 1_699_920_000_000, comboSkills = "1,2", clickComboLevel = 10007, limitShop = "3,\"q\" ü,0",
        };
        var json = save.ToJson();

        var back = SaveData.FromJson(json);

        Assert.Equal(json, back.ToJson());
        Assert.Equal(save.version, back.version);
    }

    [Fact]
    public void Reading_starts_from_a_new_record_skips_unknown_keys_and_restores_the_count_last()
    {
        // The key "Energy" matches despite its capital, and the array under "bogus" has to be
        // skipped as a whole. Version must end at 9: counting the two fields read here would give
        // 2, or 11 if added on top.
        var save = SaveData.FromJson("""{"coins":50,"bogus":[1,2],"Energy":4,"version":9}""");

        Assert.Equal(50, save.coins);
        Assert.Equal(4, save.energy);
        Assert.Equal(1, save.starLevel);
        Assert.Equal(string.Empty, save.items);
        Assert.Equal(9, save.version);
        Assert.Null(save.onChanged);
    }

    /// <summary>
    /// Nothing is coerced: text is not parsed as a number, 1.5 is not rounded, and 3000000000 is
    /// refused for exceeding the int maximum of 2147483647. A root that is no object and truncated
    /// text fail as well.
    /// </summary>
    [Theory]
    [InlineData("""{"coins":"5"}""")]
    [InlineData("""{"coins":1.5}""")]
    [InlineData("""{"coins":3000000000}""")]
    [InlineData("""{"rated":1}""")]
    [InlineData("""{"items":5}""")]
    [InlineData("""{"energy":null}""")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"coins\":1")]
    public void Reading_refuses_values_that_do_not_fit(string json)
    {
        // Accepts any exception type, so callers should not rely on a particular one.
        Assert.ThrowsAny<Exception>(() => SaveData.FromJson(json));
    }

    /// <summary>
    /// Each row holds the expected code, the property name and a change away from the default;
    /// starLevel uses 2 because it already starts at 1. Version has no row, since setting it raises
    /// no notice.
    /// </summary>
    public static TheoryData<int, string, Action<SaveData>> Changes => new()
    {
        { 0, "currentLevel", s => s.currentLevel = 10002 },
        { 1, "coins", s => s.coins = 5 },
        { 2, "energy", s => s.energy = 5 },
        { 3, "starLevel", s => s.starLevel = 2 },
        { 4, "star", s => s.star = 5 },
        { 5, "energyRefresh", s => s.energyRefresh = 5 },
        { 6, "items", s => s.items = "1,2" },
        { 7, "claimedRewards", s => s.claimedRewards = "10005" },
        { 8, "rated", s => s.rated = true },
        { 9, "lastRatePopTime", s => s.lastRatePopTime = 5 },
        { 10, "nextRatePopTime", s => s.nextRatePopTime = 5 },
        { 11, "removeAD", s => s.removeAD = true },
        { 12, "buyedCount", s => s.buyedCount = "1,1" },
        { 13, "buyedTime", s => s.buyedTime = "1,5" },
        { 14, "shopRefresh", s => s.shopRefresh = 5 },
        { 15, "infinitiEnergyEndTime", s => s.infinitiEnergyEndTime = 5 },
        { 16, "curPigCount", s => s.curPigCount = 5 },
        { 17, "noAdEndTime", s => s.noAdEndTime = 5 },
        { 18, "noAdCount", s => s.noAdCount = 5 },
        { 19, "noAdClearTime", s => s.noAdClearTime = 5 },
        { 20, "comboSkills", s => s.comboSkills = "1" },
        { 21, "clickComboLevel", s => s.clickComboLevel = 5 },
        { 22, "limitShop", s => s.limitShop = "0,5,0" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_counted_and_announced_with_its_code_once(int code, string name, Action<SaveData> change)
    {
        var save = new SaveData();
        var notices = new List<(int Code, string Name)>();
        save.onChanged += (c, n, _) => notices.Add((c, n));

        change(save);
        // The repeat assigns an equal value, which must neither announce nor count; otherwise
        // there would be two notices and a version of 2.
        change(save);

        Assert.Equal(new[] { (code, name) }, notices);
        Assert.Equal(1, save.version);
        // The stored name is the property name behind "m_", which ties the two naming schemes
        // together for each row.
        Assert.True(save.TryGetStoredField("m_" + name, out _));
    }

    [Fact]
    public void Absent_texts_follow_each_field_rule_and_version_is_silent()
    {
        var save = new SaveData();
        var notices = new List<int>();
        save.onChanged += (c, _, _) => notices.Add(c);

        // For items and buyedTime null becomes empty text, which they already hold, so no notice
        // follows. The next two fields keep null as a real change, which yields codes 20 and 22.
        save.items = null;
        save.buyedTime = null;
        Assert.Equal(string.Empty, save.items);
        save.comboSkills = null;
        save.limitShop = null;
        Assert.Null(save.comboSkills);
        // Replaces the count of 2 reached so far without adding one for itself.
        save.version = 41;

        Assert.Equal(new[] { 20, 22 }, notices);
        Assert.Equal(41, save.version);
    }

    [Fact]
    public void Star_level_never_goes_below_one()
    {
        var save = new SaveData();
        var notices = new List<(int Code, object? Value)>();
        save.onChanged += (c, _, v) => notices.Add((c, v));

        // The record already holds 1, yet assigning 0 is still announced, with the clamped 1 as
        // its value. Hence three assignments give three notices and a version of 3.
        save.starLevel = 0;
        save.starLevel = 4;
        save.starLevel = -3;

        Assert.Equal(new (int, object?)[] { (3, 1), (3, 4), (3, 1) }, notices);
        Assert.Equal(3, save.version);

        // A silent write can put 0 into the field itself, so the getter has to apply the lower
        // bound too, and must do so without a notice.
        Assert.True(save.TrySetStoredField("m_starLevel", 0));
        notices.Clear();
        Assert.Equal(1, save.starLevel);
        Assert.Empty(notices);
    }

    [Fact]
    public void The_host_reads_and_writes_the_24_stored_fields_by_name_without_notices()
    {
        Assert.Equal(24, SaveData.storedFieldNames.Count);
        Assert.Equal("m_currentLevel", SaveData.storedFieldNames[0]);
        Assert.Equal("m_version", SaveData.storedFieldNames[^1]);
        // The lookup ignores case, as the write to "M_Version" below does again.
        Assert.Equal(typeof(long), SaveData.GetStoredFieldType("M_ENERGYREFRESH"));

        var save = new SaveData();
        var notices = 0;
        save.onChanged += (_, _, _) => notices++;

        Assert.True(save.TrySetStoredField("m_coins", 70));
        Assert.True(save.TrySetStoredField("M_Version", 12L));
        // An int is widened for this long field, while 5,000,000,000 is refused for the int field
        // m_coins further down. Null is accepted for text and refused for numbers.
        Assert.True(save.TrySetStoredField("m_shopRefresh", 5));
        Assert.True(save.TrySetStoredField("m_limitShop", null));
        Assert.True(save.TrySetStoredField("m_rated", true));

        Assert.False(save.TrySetStoredField("m_coins", "many"));
        Assert.False(save.TrySetStoredField("m_coins", null));
        Assert.False(save.TrySetStoredField("m_coins", 5_000_000_000L));
        Assert.False(save.TrySetStoredField("m_items", 5));
        // The event is not a stored field and stays out of reach by name; "coins" without its
        // prefix is unknown as well.
        Assert.False(save.TrySetStoredField("m_onChanged", null));
        Assert.False(save.TryGetStoredField("coins", out _));

        Assert.Equal(0, notices);
        Assert.Equal(70, save.coins);
        // Still 12 although three fields were written after the version, so silent writes do not
        // count as changes.
        Assert.Equal(12, save.version);
        Assert.Equal(5L, save.shopRefresh);
        Assert.Null(save.limitShop);
        Assert.True(save.TryGetStoredField("m_rated", out var rated) && (bool)rated!);
        Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(save.ToJson()).RootElement.ValueKind);
    }
}
