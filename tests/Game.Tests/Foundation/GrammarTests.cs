/*
 * Pins down the text grammar of Util: how lists, maps, numbers and vectors are read, how
 * ToParseString writes them back, and how Format behaves when it fails. Most rules are given as
 * tables of input and expected result, where bad numbers become a default value instead of an
 * exception. LogCapture records the log, so tests can also check that a rule is silent or that it
 * reports the right line. Two small helpers at the end serve the map and Format tests.
 */
using System.Numerics;
using Moxaro.Engine.Diagnostics;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

public sealed class GrammarTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the captured lines start
    /// empty and Lines[0] is the first one that case caused.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// With hasEmpty false, "1, 2,,x,3" loses its blank item but keeps a 0 where x stood. With it
    /// true, the blank in "1,,3" also reads as 0. Text that is blank as a whole gives an empty list
    /// either way.
    /// </summary>
    [Theory]
    [InlineData("1, 2,,x,3", false, new[] { 1, 2, 0, 3 })]
    [InlineData("1,,3", true, new[] { 1, 0, 3 })]
    [InlineData("1, ,3", true, new[] { 1, 0, 3 })]
    [InlineData("-7,+8, 9 ", false, new[] { -7, 8, 9 })]
    [InlineData(",", false, new int[0])]
    [InlineData("", false, new int[0])]
    [InlineData("   ", true, new int[0])]
    [InlineData(null, false, new int[0])]
    public void Integer_lists_skip_blank_items_and_read_bad_numbers_as_zero_in_place(string? text, bool hasEmpty, int[] expected)
    {
        Assert.Equal(expected, Util.ParseList<int>(text, ',', hasEmpty));
    }

    /// <summary>
    /// An item of only white space counts as blank and is dropped, yet " 5 " keeps its spaces. Both
    /// the plain and the generic form must agree.
    /// </summary>
    [Theory]
    [InlineData("a,,b", true, new[] { "a", "", "b" })]
    [InlineData("a,,b", false, new[] { "a", "b" })]
    [InlineData(" 5 ,\t", false, new[] { " 5 " })]
    [InlineData("x|y", false, new[] { "x|y" })]
    public void Text_lists_keep_items_untrimmed(string text, bool hasEmpty, string[] expected)
    {
        Assert.Equal(expected, Util.ParseList(text, ',', hasEmpty));
        Assert.Equal(expected, Util.ParseList<string>(text, ',', hasEmpty));
    }

    [Fact]
    public void Lists_split_at_any_separator_character()
    {
        Assert.Equal(["0a1b", "demo.bundle"], Util.ParseList("0a1b|demo.bundle", '|'));
        Assert.Equal([1.5f, -2f, 3e2f], Util.ParseList<float>("1.5;-2;3e2", ';'));
    }

    /// <summary>
    /// Blank parts are dropped before the count is taken, so "5,,6" is a pair. In "5;5,6,7;,;7,8"
    /// the entries have one, three, no and two parts, and only 7=8 stays. An unreadable key still
    /// counts and becomes 0.
    /// </summary>
    [Theory]
    [InlineData("1,2;;3,4;", "1=2 3=4")]
    [InlineData("1,2;3", "1=2")]
    [InlineData("5,,6", "5=6")]
    [InlineData("5;5,6,7;,;7,8", "7=8")]
    [InlineData("x,5", "0=5")]
    [InlineData(" 1 , 2 ", "1=2")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Integer_maps_skip_entries_that_are_not_exactly_a_pair(string? text, string expected)
    {
        Assert.Equal(expected, Describe(Util.ParseMap<int, int>(text)));
        // Skipped entries are passed over silently; only a repeated key warns.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_repeated_key_warns_and_the_later_value_wins_in_the_first_position()
    {
        var map = Util.ParseMap<int, int>("1001,2;1002,5;1001,7");

        // Key 1001 takes the later value 7 but stays ahead of 1002, because overwriting an
        // existing key does not move it in the enumeration.
        Assert.Equal([new(1001, 7), new(1002, 5)], map.ToList());
        var (level, text) = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.EndsWith("Util.ParseMap: map string has duplicated pair [1001:7], override.</color>", text);
    }

    [Fact]
    public void A_map_handed_in_is_emptied_and_filled_even_for_blank_text()
    {
        // The old entry 9 shows whether the map is emptied, even when there is nothing to read.
        var map = new Dictionary<int, long> { [9] = 9 };

        Assert.Same(map, Util.ParseMap("", map: map));
        Assert.Empty(map);

        // The first value is beyond the range of int, so it survives only if values are read as
        // long.
        Assert.Same(map, Util.ParseMap("3,1717243200250;4,-1", map: map));
        Assert.Equal([new(3, 1717243200250L), new(4, -1L)], map.ToList());
    }

    [Fact]
    public void Text_keyed_maps_keep_keys_as_written_and_other_separators_work()
    {
        // The form with one type argument uses text keys, and the spaces around Mass remain part
        // of the key.
        var map = Util.ParseMap<float>("speed:1.5| Mass :2", '|', ':');

        Assert.Equal([new("speed", 1.5f), new(" Mass ", 2f)], map.ToList());
    }

    /// <summary>
    /// A number outside its type's range gives 0 and is neither clamped nor wrapped: 2147483648 is
    /// one past int.MaxValue, 256 one past a byte. Only the word true, in any case, reads as true.
    /// Vectors follow the list rules: "1,,2" closes up to (1, 2, 0), while "1,x,2" keeps a zero in
    /// place. Missing parts are 0 and surplus ones are ignored.
    /// </summary>
    public static TheoryData<string?, Type, object?> ParseCases => new()
    {
        { "true", typeof(bool), true },
        { " TRUE ", typeof(bool), true },
        { "1", typeof(bool), false },
        { null, typeof(bool), false },
        { "a", typeof(char), 'a' },
        { "ab", typeof(char), '\0' },
        { "2147483647", typeof(int), int.MaxValue },
        { "2147483648", typeof(int), 0 },
        { "1.5", typeof(int), 0 },
        { "0x10", typeof(int), 0 },
        { "-5", typeof(long), -5L },
        { "-1", typeof(uint), 0u },
        { "255", typeof(byte), (byte)255 },
        { "256", typeof(byte), (byte)0 },
        { "-128", typeof(sbyte), (sbyte)-128 },
        { "65535", typeof(ushort), (ushort)65535 },
        { "-32769", typeof(short), (short)0 },
        { "18446744073709551615", typeof(ulong), ulong.MaxValue },
        { " -2.5e1 ", typeof(float), -25f },
        { "1,000.25", typeof(double), 1000.25 },
        { "abc", typeof(double), 0d },
        { "text", typeof(string), "text" },
        { null, typeof(string), null },
        { "1.5", typeof(decimal), 0m },
        { "1.5", typeof(Vector3), new Vector3(1.5f, 0, 0) },
        { "1,,2", typeof(Vector3), new Vector3(1, 2, 0) },
        { "1,x,2", typeof(Vector3), new Vector3(1, 0, 2) },
        { null, typeof(Vector3), Vector3.Zero },
        { "3,4", typeof(Vector2), new Vector2(3, 4) },
        { "1,2,3,4,5", typeof(Vector4), new Vector4(1, 2, 3, 4) },
        { "0,0,0.5,1", typeof(Quaternion), new Quaternion(0, 0, 0.5f, 1) },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Parse_reads_each_kind_and_falls_back_to_its_default(string? text, Type kind, object? expected)
    {
        // The type is known only at run time, so the generic method is closed by reflection.
        // Looking it up by name alone works while Parse has a single public overload; a second
        // would make GetMethod throw.
        var parse = typeof(Util).GetMethod(nameof(Util.Parse))!.MakeGenericMethod(kind);
        Assert.Equal(expected, parse.Invoke(null, [text]));
    }

    [Fact]
    public void Numbers_read_and_write_the_same_under_a_comma_decimal_culture()
    {
        // German formatting swaps the roles of comma and point, so code that used the current
        // culture would misread 1.5 and write commas inside vectors.
        using var culture = new CultureScope("de-DE");

        Assert.Equal(1.5f, Util.Parse<float>("1.5"));
        Assert.Equal([0.25f, 1000f], Util.ParseList<float>("0.25;1,000", ';'));
        Assert.Equal(new Vector3(1, 2.5f, -0.25f), Util.Parse<Vector3>("1.00,2.50,-0.25"));
        Assert.Equal("1.00,2.50,-0.25", new Vector3(1, 2.5f, -0.25f).ToParseString());
        Assert.Equal("1234567;-3", new List<long> { 1234567, -3 }.ToParseString(';'));
        Assert.Equal("1.5 of 1,234", Util.Format("{0} of {1:N0}", 1.5, 1234));

        var v = new Vector4(0.126f, -7.5f, 3, 1.004f);
        // Two decimals are written, so 0.126 comes back as 0.13 and 1.004 as 1.00. A round trip is
        // exact only for values that already fit.
        Assert.Equal(new Vector4(0.13f, -7.5f, 3, 1.00f), Util.Parse<Vector4>(v.ToParseString()));
    }

    [Fact]
    public void Writers_give_the_text_that_reads_back()
    {
        var map = new Dictionary<int, int> { [1] = 2, [3] = -4, [-5] = 6 };
        var list = new List<int> { 3, 4, 5 };

        Assert.Equal("1,2;3,-4;-5,6", map.ToParseString());
        // Compared as lists, so the order of the entries must survive the round trip as well. The
        // default separators of writer and reader have to match for this.
        Assert.Equal(map.ToList(), Util.ParseMap<int, int>(map.ToParseString()).ToList());
        Assert.Equal("3,4,5", list.ToParseString());
        Assert.Equal(list, Util.ParseList<int>(list.ToParseString()));
        Assert.Equal("1:2|3:-4|-5:6", map.ToParseString('|', ':'));
    }

    [Fact]
    public void Writers_give_empty_text_for_absent_or_empty_input_never_a_lone_separator()
    {
        Assert.Equal("", new Dictionary<int, int>().ToParseString());
        Assert.Equal("", ((Dictionary<int, long>?)null).ToParseString());
        Assert.Equal("", new List<int>().ToParseString());
        Assert.Equal("", ((List<long>?)null).ToParseString());
        // An empty item is still an item: it keeps its place, and the separator after it is
        // written.
        Assert.Equal(",b", new List<string> { "", "b" }.ToParseString());
    }

    /// <summary>
    /// The last component of the quaternion, 0.0051, rounds up to 0.01, which plain truncation
    /// would turn into 0.00.
    /// </summary>
    [Theory]
    [InlineData(2, "1.00,2.50")]
    [InlineData(3, "1.00;2.50;-0.25")]
    [InlineData(4, "1.00,2.50,-0.25,0.01")]
    public void Vectors_are_written_with_two_rounded_decimals(int size, string expected)
    {
        var text = size switch
        {
            2 => new Vector2(1, 2.5f).ToParseString(),
            3 => new Vector3(1, 2.5f, -0.25f).ToParseString(';'),
            _ => new Quaternion(1, 2.5f, -0.25f, 0.0051f).ToParseString(),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Merge_adds_counts_into_the_first_map()
    {
        var source = new Dictionary<int, int> { [1] = 2 };
        var added = new Dictionary<int, int> { [7] = 1 };

        Assert.Null(Util.Merge<int>(null, null));
        // Key 1 becomes 2 + 3 = 5 and key 4 is added, all in the first map, which is also the
        // result.
        Assert.Same(source, Util.Merge(source, new Dictionary<int, int> { [1] = 3, [4] = 1 }));
        Assert.Equal([new(1, 5), new(4, 1)], source.ToList());
        Assert.Same(source, Util.Merge(source, null));

        // Without a first map the result is a new one, so later merges into it leave the caller's
        // second map alone.
        var copy = Util.Merge(null, added);
        Assert.NotSame(added, copy);
        Assert.Equal(added, copy);
    }

    [Fact]
    public void Format_with_arguments_that_do_not_fit_returns_the_text_and_reports_it()
    {
        Assert.Equal("{0} of {1}", Util.Format("{0} of {1}", 3));

        // A failure writes two lines in a fixed order, first the text with its arguments, then the
        // exception. The tests below rely on these positions.
        Assert.Equal(2, _log.Lines.Count);
        Assert.All(_log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.EndsWith("</b>Util::Format: Invalid string format. s: {0} of {1} args:[3]</color>", _log.Lines[0].Text);
        Assert.Contains("</b>System.FormatException", _log.Lines[1].Text);
    }

    /// <summary>
    /// The expected texts differ by form: with one to three arguments a null is written as nothing,
    /// with four as the word null, and with none the args part is missing.
    /// </summary>
    [Theory]
    [InlineData(1, "Util::Format: Invalid string format. s: {9} args:[]")]
    [InlineData(2, "Util::Format: Invalid string format. s: {9} args:[,2]")]
    [InlineData(3, "Util::Format: Invalid string format. s: {9} args:[,2,x]")]
    [InlineData(4, "Util::Format: Invalid string format. s: {9} args:[null,2,x,1.5]")]
    [InlineData(0, "Util::Format: Invalid string format. s: {9}")]
    public void Each_form_names_its_arguments_in_the_failure_line(int form, string expected)
    {
        // The cast in form 1 makes null a single argument rather than a possible null argument
        // array.
        var result = form switch
        {
            0 => Util.Format("{9}"),
            1 => Util.Format("{9}", (object?)null),
            2 => Util.Format("{9}", null, 2),
            3 => Util.Format("{9}", null, 2, "x"),
            _ => Util.Format("{9}", null, 2, "x", 1.5),
        };

        Assert.Equal("{9}", result);
        Assert.EndsWith($"</b>{expected}</color>", _log.Lines[0].Text);
    }

    [Fact]
    public void Format_of_absent_text_is_absent_and_reported_as_a_plain_failure()
    {
        // Null text is reported without the words "Invalid string format", since the failure is an
        // ArgumentNullException and not a FormatException.
        Assert.Null(Util.Format(null, 1));
        Assert.EndsWith("</b>Util::Format: s:  args:[1]</color>", _log.Lines[0].Text);
        Assert.Contains("System.ArgumentNullException", _log.Lines[1].Text);
    }

    [Fact]
    public void Format_survives_an_argument_that_cannot_be_written()
    {
        var bad = new Unprintable();

        Assert.Equal("{0}", Util.Format("{0}", bad));
        Assert.Equal("{0} {1}", Util.Format("{0} {1}", bad, bad));
        Assert.Equal("{0}", Util.Format("{0}", [bad]));
        // Building the report must not throw again, so the argument is replaced by its type name
        // and the name of the exception it raised.
        Assert.EndsWith("</b>Util::Format: s: {0} args:[<Unprintable: InvalidOperationException>]</color>", _log.Lines[0].Text);

        _log.Sink.Clear();
        // The logger meets the same argument and must write the unfilled text instead of throwing.
        Logger.Info("value {0}", bad);
        Assert.EndsWith("</b>value {0}</color>", _log.Lines[^1].Text);
    }

    [Fact]
    public void Format_fills_placeholders_suffixes_and_literal_braces()
    {
        // Doubled braces stand for literal ones, so {{{0}}} with 3 becomes {3}; F2 pads 0.5 to
        // 0.50 and 0000 pads 42 to 0042.
        Assert.Equal("{3} 0.50 0042", Util.Format("{{{0}}} {1:F2} {2:0000}", 3, 0.5, 42));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The characters @ and [ are the direct neighbours of A and Z, so they catch a range that is
    /// off by one at either end.
    /// </summary>
    [Theory]
    [InlineData('A', true)]
    [InlineData('Z', true)]
    [InlineData('a', false)]
    [InlineData('@', false)]
    [InlineData('[', false)]
    [InlineData('Ä', false)]
    public void Only_the_26_ascii_capitals_are_upper_case(char c, bool expected)
    {
        Assert.Equal(expected, c.isUpperCase());
    }

    /// <summary>
    /// Joins entries in enumeration order, so the expected strings check order as well as content.
    /// </summary>
    private static string Describe<TKey, TValue>(Dictionary<TKey, TValue> map) where TKey : notnull =>
        string.Join(" ", map.Select(e => $"{e.Key}={e.Value}"));

    private sealed class Unprintable
    {
        public override string ToString() => throw new InvalidOperationException("cannot print");
    }
}
