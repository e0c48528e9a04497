/*
 * Checks how GameConfigManager turns JSON text into tables, looks rows and constants up, and
 * reacts to bad text. Initialize installs a set of tables that instance, Find and the GetConst
 * family then read. A failed first call installs empty tables, while a failed later call leaves
 * the earlier set in place. That state is static, so it's reset before and after each test, and
 * LogCapture collects the log lines that explain a failure.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Foundation;

namespace Moxaro.Game.Tests.Data;

public sealed class GameConfigManagerTests : IDisposable
{
    /// <summary>
    /// Constant 5 appears twice on purpose, so a look-up shows which of two rows with the same id
    /// wins.
    /// </summary>
    private const string Good = """
        {"level":[{"id":10001,"name":"1","count":4,"objects":[101],"objectScale":1,"time":0}],
         "objects":[{"id":101,"name":"apple","unlockLevel":1}],
         "consts":[{"id":1,"value":"10001"},{"id":5,"value":"600"},{"id":5,"value":"1"}]}
        """;

    private readonly LogCapture _log = new();

    public GameConfigManagerTests() => GameConfigManager.ResetForTests();

    public void Dispose()
    {
        GameConfigManager.ResetForTests();
        _log.Dispose();
    }

    [Fact]
    public void Instance_before_the_first_initialize_raises_the_documented_error()
    {
        // Only instance raises before Initialize. GetConst and Find answer with an empty string
        // and null, so callers of those need no try block.
        var e = Assert.Throws<InvalidOperationException>(() => GameConfigManager.instance);
        Assert.Equal("GameConfigManager not initialized, please call GameConfigManager.Initialize first.", e.Message);
        // The look-ups never raise; they just find nothing yet.
        Assert.Equal(string.Empty, GameConfigManager.GetConst(1));
        Assert.Null(GameConfigManager.Find<GameLevelConfig>(_ => true));
    }

    [Fact]
    public void A_text_with_some_tables_leaves_the_others_empty_and_skips_unknown_keys()
    {
        const string text = """
            {"consts":[{"id":3,"value":"5","note":"ignored"}],
             "shop":[{"id":2,"price":4,"discount":0.5}],
             "unknown":[{"id":1}]}
            """;
        // Tables missing from the text must come out as empty lists, not null, so code can loop
        // over them unchecked. The "note" field and the "unknown" table are passed over without
        // failing the text.
        Assert.True(GameConfigManager.Initialize(text));
        var config = GameConfigManager.instance;
        Assert.Empty(config.level);
        Assert.Empty(config.objects);
        Assert.Empty(config.items);
        Assert.Empty(config.starLevel);
        Assert.Empty(config.combo);
        Assert.Empty(config.AD);
        Assert.Empty(config.push);
        Assert.Empty(config.goods);
        Assert.Empty(config.comboskill);
        Assert.Single(config.consts);
        Assert.Equal(4f, config.shop[0].price);
        Assert.Null(GameConfigManager.Find<GameLevelConfig>(_ => true));
        Assert.True(GameConfigManager.loaded);
        Assert.Contains(_log.Lines, l => l.Text.Contains("GameConfigManager: Initialize completed."));
    }

    [Fact]
    public void Find_takes_the_first_match_in_table_order_and_sees_rows_edited_in_place()
    {
        Assert.True(GameConfigManager.Initialize(Good));
        // Of the two rows with id 5, the earlier gives "600"; the later "1" is never reached.
        Assert.Equal("600", GameConfigManager.GetConst(5));
        // A null predicate and a type that has no table both give null instead of raising.
        Assert.Null(GameConfigManager.Find<GameConstsConfig>(null));
        Assert.Null(GameConfigManager.Find<string>(_ => true));

        // Find hands out the table's own row, not a copy, so writing to it changes what later
        // look-ups return.
        GameConfigManager.Find<GameConstsConfig>(c => c.id == 5)!.value = "900";
        Assert.Equal(900, GameConfigManager.GetConst<int>(5));
    }

    [Fact]
    public void Constants_read_as_int_float_double_and_text_whatever_the_culture()
    {
        const string text = """
            {"consts":[{"id":1,"value":"12"},{"id":2,"value":"1.5"},{"id":3,"value":"3600.25"},
                       {"id":4,"value":"ten"},{"id":5},{"id":6,"value":"a,, b ,c"},{"id":7,"value":"  "}]}
            """;
        // In German "." groups digits, so a parse bound to the culture would read "1.5" as 15.
        using var culture = new CultureScope("de-DE");
        Assert.True(GameConfigManager.Initialize(text));

        Assert.Equal(12, GameConfigManager.GetConst<int>(1));
        Assert.Equal(1.5f, GameConfigManager.GetConst<float>(2));
        Assert.Equal(3600.25d, GameConfigManager.GetConst<double>(3));
        Assert.Equal("ten", GameConfigManager.GetConst<string>(4));
        // Text that isn't a number and an id that doesn't exist both read as 0, so a caller can't
        // tell them from a real 0.
        Assert.Equal(0, GameConfigManager.GetConst<int>(4));
        Assert.Equal(0, GameConfigManager.GetConst<int>(99));
        Assert.Equal(0d, GameConfigManager.GetConst<double>(99));

        // A row without a value and a missing row both give an empty string, not null.
        Assert.Equal(string.Empty, GameConfigManager.GetConst(5));
        Assert.Equal(string.Empty, GameConfigManager.GetConst(99));

        // Empty entries are dropped but spaces are kept: "a,, b ,c" gives three entries, the
        // middle one still " b ".
        Assert.Equal(new[] { "a", " b ", "c" }, GameConfigManager.GetConstList(6));
        // A blank value gives an empty list and a missing id gives null, so callers must allow for
        // both.
        Assert.Empty(GameConfigManager.GetConstList(7)!);
        Assert.Null(GameConfigManager.GetConstList(99));
    }

    /// <summary>
    /// The flag says whether the failure logs an exception. Blank texts are turned away as empty;
    /// the others fail while being read: broken JSON, a root that isn't an object, a value of the
    /// wrong type, or a null row.
    /// </summary>
    public static TheoryData<string?, bool> BadTexts => new()
    {
        { null, false },
        { "", false },
        { " \n\t", false },
        { "not json", true },
        { "{\"level\":[{\"id\":1,", true },
        { "[]", true },
        { "null", true },
        { "{\"level\":[{\"count\":\"5\"}]}", true },
        { "{\"level\":[{\"count\":1.5}]}", true },
        { "{\"level\":{\"id\":1}}", true },
        { "{\"level\":[null]}", true },
        { "{\"consts\":[{\"id\":1,\"value\":2}]}", true },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_bad_first_text_installs_empty_tables_and_logs_why(string? text, bool exception)
    {
        Assert.False(GameConfigManager.Initialize(text));

        // After a failed first call instance no longer raises, so loaded is the way to tell empty
        // tables from real ones.
        Assert.NotNull(GameConfigManager.instance);
        Assert.Empty(GameConfigManager.instance.level);
        Assert.Null(GameConfigManager.Find<GameConstsConfig>(_ => true));
        Assert.False(GameConfigManager.loaded);
        var expected = exception ? "GameConfigManager: Initialize failed, exception occured." : "GameConfigManager: Initialize failed, json source is empty.";
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(expected));
        Assert.Equal(exception, _log.Lines.Any(l => l.Text.Contains("EXC")));
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_bad_reload_keeps_the_last_good_tables(string? text, bool exception)
    {
        // The shared data carries the flag, which has no bearing on a reload.
        _ = exception;
        Assert.True(GameConfigManager.Initialize(Good));
        var before = GameConfigManager.instance;

        Assert.False(GameConfigManager.Initialize(text));

        // The very same object stays installed, so the new text must be read and accepted in full
        // before anything is swapped.
        Assert.Same(before, GameConfigManager.instance);
        Assert.True(GameConfigManager.loaded);
        Assert.Equal(10001, GameConfigManager.GetConst<int>(1));
        Assert.NotNull(GameConfigManager.Find<GameLevelConfig>(l => l.id == 10001));
    }

    [Fact]
    public void A_good_reload_replaces_the_tables_and_rows_taken_before_keep_their_values()
    {
        Assert.True(GameConfigManager.Initialize(Good));
        var oldLevel = GameConfigManager.Find<GameLevelConfig>(l => l.id == 10001)!;

        // A reload replaces the whole set and doesn't merge: this text has no constants, so
        // constant 1 is gone afterwards. The old row keeps count 4 because the new row is a
        // separate object.
        Assert.True(GameConfigManager.Initialize("""{"level":[{"id":10001,"count":9}]}"""));

        Assert.Equal(4, oldLevel.count);
        Assert.Equal(new List<int> { 101 }, oldLevel.objects);
        Assert.Equal(9, GameConfigManager.Find<GameLevelConfig>(l => l.id == 10001)!.count);
        Assert.Null(GameConfigManager.Find<GameLevelConfig>(l => l.id == 10001)!.objects);
        Assert.Equal(string.Empty, GameConfigManager.GetConst(1));
    }
}
