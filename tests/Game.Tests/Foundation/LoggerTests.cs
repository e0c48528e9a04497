/*
 * Pins the exact text and severity of what Logger writes, for the built-in types, custom types and
 * categories, the switches, exceptions and bad format strings. xUnit creates a new instance of the
 * class per test case, so every case gets its own fixed clock and its own captured log, released
 * in Dispose. Line builds the full expected markup around a body, and Bodies does the reverse,
 * cutting the bodies out of captured lines. Logger itself is static, so its switches and
 * registered types are state that a test changes for the whole process.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

public sealed class LoggerTests : IDisposable
{
    // 14:03:07.042 local time in a zone two hours east of UTC.
    private readonly ClockScope _clock = new(new DateTimeOffset(2024, 5, 6, 12, 3, 7, 42, TimeSpan.Zero), ClockScope.Fixed(2));
    /// <summary>
    /// Holds the written lines as (level, text) pairs in the order of writing. A test with several
    /// phases calls Sink.Clear() between them, or the earlier lines would count again.
    /// </summary>
    private readonly LogCapture _log = new();

    /// <summary>
    /// Releases in the reverse order of creation, so the clock is still fixed while the capture
    /// closes.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _clock.Dispose();
    }

    /// <summary>
    /// The category is fixed to GAME, so lines of another category have to be spelled out in full
    /// by the test. Severity is not part of the text and is compared separately where it matters.
    /// </summary>
    private static string Line(string color, string type, string body) =>
        $"<color={color}><b><color=#FFFFFF>14:03:07.042</color> GAME::{type}: </b>{body}</color>";

    /// <summary>
    /// Five types share three severities: EXCEPTION has the colour and level of ERROR, and DETAIL
    /// has the level of INFO. The three-letter tag is what tells each type from the others.
    /// </summary>
    [Theory]
    [InlineData(Logger.LogType.INFO, "lime", "INF", LogLevel.Info)]
    [InlineData(Logger.LogType.WARNING, "yellow", "WAN", LogLevel.Warning)]
    [InlineData(Logger.LogType.ERROR, "red", "ERR", LogLevel.Error)]
    [InlineData(Logger.LogType.EXCEPTION, "red", "EXC", LogLevel.Error)]
    [InlineData(Logger.LogType.DETAIL, "orange", "DET", LogLevel.Info)]
    public void Each_type_writes_one_line_with_local_time_tag_and_colour_at_its_severity(Logger.LogType type, string color, string tag, LogLevel level)
    {
        Logger.Log(type, "level {0} of {1}", 3, 1.5);

        var line = Assert.Single(_log.Lines);
        Assert.Equal((level, Line(color, tag, "level 3 of 1.5")), line);
    }

    [Fact]
    public void The_named_entry_points_pick_their_type()
    {
        Logger.Info("i");
        Logger.Warning("w");
        Logger.Error("e");
        Logger.Detail("d");
        // A string picks the overload that writes plain text. Passing an exception object takes a
        // different overload, checked further down.
        Logger.Exception("x");

        // The lists are compared in order, so this also shows that lines come out in the order of
        // the calls.
        Assert.Equal(
            [Line("lime", "INF", "i"), Line("yellow", "WAN", "w"), Line("red", "ERR", "e"), Line("orange", "DET", "d"), Line("red", "EXC", "x")],
            _log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Time_and_numbers_keep_their_form_under_a_culture_with_other_separators()
    {
        // Finnish writes the time separator as '.', German the decimal separator as ','.
        using (new CultureScope("fi-FI")) Logger.Info("{0}", 2.5);
        // Formatting 2.5 with the German culture would give "2,5", and a ':' in a time format
        // would turn into '.' in Finnish. Both lines must match the same expected text, so time
        // and arguments have to be formatted independently of the current culture.
        using (new CultureScope("de-DE")) Logger.Info("{0}", 2.5);

        Assert.All(_log.Lines, l => Assert.Equal(Line("lime", "INF", "2.5"), l.Text));
    }

    [Fact]
    public void Switched_off_globally_nothing_is_written()
    {
        Logger.enabled = false;

        // These calls enter Logger by three routes: by enum type, by exception object, and by
        // category and type number. The one switch has to cover them all.
        foreach (var type in Enum.GetValues<Logger.LogType>()) Logger.Log(type, "quiet {0}", 1);
        Logger.Exception(new InvalidOperationException());
        Logger.Log(7, 9, "custom");

        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Without_arguments_the_text_stays_untouched_braces_and_all()
    {
        // Without arguments the formatter must be skipped, since string.Format would throw on this
        // text. With arguments, as in the next call, the placeholders are filled in.
        Logger.Detail("{not a placeholder} {0}");
        Logger.Detail("{0}-{1}", "a", 2);
        // A null text gives a line with an empty body instead of an exception.
        Logger.Info(null);

        Assert.Equal(
            [Line("orange", "DET", "{not a placeholder} {0}"), Line("orange", "DET", "a-2"), Line("lime", "INF", "")],
            _log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Rich_text_that_is_not_well_formed_is_written_as_it_stands()
    {
        // The markup in this text lacks its equals sign and must come out that way; only {0} is
        // replaced. SingletonTests looks for the same wording when a second instance turns up.
        Logger.Error("Type <color#ffff00>[{0}]</color> already have an instance, destroy it...", "AudioManager");

        Assert.Equal(
            Line("red", "ERR", "Type <color#ffff00>[AudioManager]</color> already have an instance, destroy it..."),
            Assert.Single(_log.Lines).Text);
    }

    [Fact]
    public void Exceptions_are_written_in_full_and_an_absent_one_as_unknown()
    {
        // The cast selects the overload for exceptions, because a bare null would fit the string
        // overload as well.
        Logger.Exception((Exception?)null);
        Exception thrown;
        // The exception is really thrown so that it carries a stack trace. One that was merely
        // constructed would not contain this method's name, which the last assertion looks for.
        try { throw new InvalidOperationException("broken state"); }
        catch (Exception e) { thrown = e; }
        Logger.Exception(thrown);

        Assert.Equal((LogLevel.Error, Line("red", "EXC", "Unknow Exception.")), _log.Lines[0]);
        Assert.Equal((LogLevel.Error, Line("red", "EXC", thrown.ToString())), _log.Lines[1]);
        Assert.Contains("System.InvalidOperationException: broken state", _log.Lines[1].Text);
        Assert.Contains(nameof(Exceptions_are_written_in_full_and_an_absent_one_as_unknown), _log.Lines[1].Text);
    }

    [Fact]
    public void A_message_whose_arguments_do_not_fit_is_written_raw_after_the_formatter_reports_it()
    {
        // Two placeholders but one argument make string.Format throw. Three lines follow in a
        // fixed order: the report with the format string and arguments, the exception itself, then
        // the warning with its placeholders unfilled.
        Logger.Warning("{0} of {1}", 3);

        Assert.Equal(3, _log.Lines.Count);
        Assert.Equal((LogLevel.Error, Line("red", "EXC", "Util::Format: Invalid string format. s: {0} of {1} args:[3]")), _log.Lines[0]);
        // The closing tag, eight characters long, is cut off so that the expected line can serve
        // as a prefix. The exception's message and stack trace follow the type name and are not
        // compared.
        Assert.StartsWith(Line("red", "EXC", "System.FormatException")[..^"</color>".Length], _log.Lines[1].Text);
        Assert.Equal((LogLevel.Warning, Line("yellow", "WAN", "{0} of {1}")), _log.Lines[2]);
    }

    [Fact]
    public void Per_type_switches_silence_one_type_or_all_and_come_back()
    {
        // Each line's body is the name of its type, so Bodies shows directly which types got
        // through. Enum.GetValues sorts by number, which fixes the order in the expected lists.
        void LogAll()
        {
            foreach (var type in Enum.GetValues<Logger.LogType>()) Logger.Log(type, type.ToString());
        }

        Logger.SetLogState((int)Logger.LogType.ERROR, false);
        LogAll();
        Assert.Equal(["INFO", "WARNING", "EXCEPTION", "DETAIL"], Bodies());

        _log.Sink.Clear();
        // The number -1 addresses all types at once.
        Logger.SetLogState(-1, false);
        LogAll();
        Assert.Empty(_log.Lines);

        // ERROR comes back too, although it was first switched off on its own. Switching all types
        // therefore overrides the individual states set before.
        Logger.SetLogState(-1, true);
        LogAll();
        Assert.Equal(["INFO", "WARNING", "ERROR", "EXCEPTION", "DETAIL"], Bodies());

        _log.Sink.Clear();
        // Off and on again for a single number, to show that one type can be restored without the
        // -1 form.
        Logger.SetLogState((int)Logger.LogType.INFO, false);
        Logger.SetLogState((int)Logger.LogType.INFO, true);
        Logger.Info("back");
        Assert.Equal(["back"], Bodies());
    }

    /// <summary>
    /// The first match of the six-character separator ends the header, because the colons in the
    /// time are not followed by a space. The eight characters of the closing tag are dropped from
    /// the end, so an ERROR line from LogAll yields just "ERROR".
    /// </summary>
    private List<string> Bodies() =>
        _log.Lines.Select(l => l.Text[(l.Text.IndexOf(": </b>", StringComparison.Ordinal) + 6)..^"</color>".Length]).ToList();

    [Fact]
    public void Custom_types_and_categories_need_numbers_beyond_the_built_in_ones()
    {
        // Type 4 and category 0 sit right at the limits, which are exclusive: both registrations
        // are refused with an error line. The next test registers type 5, the lowest number
        // allowed.
        Logger.SetLogType(4, "NEW", "blue");
        Logger.SetLogCategory(0, "MINE");

        Assert.Equal(
            [
                (LogLevel.Error, Line("red", "ERR", "Custom log category must > 4. [4, NEW, blue]")),
                (LogLevel.Error, Line("red", "ERR", "Custom log category must > 0. [0, MINE]")),
            ],
            _log.Lines);

        _log.Sink.Clear();
        // A built-in type still has its own tag and colour after the refusals.
        Logger.Detail("still");
        Assert.Equal(Line("orange", "DET", "still"), Assert.Single(_log.Lines).Text);
    }

    [Fact]
    public void A_custom_type_is_a_plain_line_with_its_tag_and_colour_and_unknown_numbers_get_generated_tags()
    {
        Logger.SetLogType(5, "NET", "cyan");
        Logger.SetLogCategory(3, "HOST");

        // The first number is the category and the second the type. So (0, 5) combines the
        // built-in GAME with the registered NET, and (3, 0) the registered HOST with the built-in
        // INF in lime. For (7, 9) nothing is registered, so the tags are made from the numbers and
        // the colour is white.
        Logger.Log(0, 5, "custom type");
        Logger.Log(3, 0, "custom category");
        Logger.Log(7, 9, "unknown both");

        Assert.Equal(
            [
                (LogLevel.Info, "<color=cyan><b><color=#FFFFFF>14:03:07.042</color> GAME::NET: </b>custom type</color>"),
                (LogLevel.Info, "<color=lime><b><color=#FFFFFF>14:03:07.042</color> HOST::INF: </b>custom category</color>"),
                (LogLevel.Info, "<color=white><b><color=#FFFFFF>14:03:07.042</color> CAT_7::TYPE_9: </b>unknown both</color>"),
            ],
            _log.Lines);
    }

    [Fact]
    public void Builders_are_reused_in_steady_state()
    {
        // The first line puts a builder into the pool, so the count is taken after it. A builder
        // that was not returned would lower the count later, and one created anew for each line
        // would raise it.
        Logger.Info("warm up");
        var pooled = Logger.PooledBuilderCount;

        for (var i = 0; i < 20; i++) Logger.Info("line {0}", i);

        Assert.True(pooled >= 1);
        Assert.Equal(pooled, Logger.PooledBuilderCount);
    }

    [Fact]
    public void Threads_logging_at_once_never_share_a_builder()
    {
        const int threads = 8;
        const int perThread = 300;
        // Holds the threads until all eight are ready, so that their writes really overlap.
        using var start = new Barrier(threads);

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread fills its lines with its own letter, 'a' for thread 0 up to 'h' for
            // thread 7. Two threads writing into one builder would mix letters or change lengths,
            // and the line would match nothing expected.
            for (var i = 0; i < perThread; i++) Logger.Info("t{0} n{1} {2}", t, i, new string((char)('a' + t), 40));
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // The order between threads is not defined, so both sides are sorted ordinally. All 2400
        // lines must then be present, with none lost, doubled or garbled.
        var expected = Enumerable.Range(0, threads)
            .SelectMany(t => Enumerable.Range(0, perThread).Select(i => Line("lime", "INF", $"t{t} n{i} {new string((char)('a' + t), 40)}")))
            .Order(StringComparer.Ordinal);
        Assert.Equal(expected, _log.Lines.Select(l => l.Text).Order(StringComparer.Ordinal));
    }
}
