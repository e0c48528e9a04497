/*
 * Checks how colour and bold tags in log lines become terminal escapes, or are removed where the
 * output is no terminal. The first test calls ConsoleMarkup.Render in both modes; the second
 * writes through ConsoleLogSink into two string writers, where Info lands in the output and Error
 * in the error stream.
 */
using Moxaro.Engine.Diagnostics;

namespace Moxaro.Engine.Tests.Diagnostics;

public sealed class ConsoleLogSinkTests
{
    /// <summary>
    /// Each recognised tag, opening or closing, writes a reset (0m) and then the styles still open,
    /// so closing bold inside orange gives 0m and the orange again. A line that had such tags ends
    /// with one more reset; one without gets no escapes.
    /// </summary>
    private const string E = "\u001b[";

    // A log line with its tags, what a file or pipe gets, and what a terminal gets.
    [Theory]
    [InlineData("<color=orange><b>GAME::DET: </b>Complete!</color>", "GAME::DET: Complete!",
        E + "0m" + E + "38;2;255;165;0m" + E + "0m" + E + "1m" + E + "38;2;255;165;0mGAME::DET: " + E + "0m" + E + "38;2;255;165;0mComplete!" + E + "0m" + E + "0m")]
    [InlineData("ratio <color=#00FF00>[2]</color> set", "ratio [2] set", "ratio " + E + "0m" + E + "38;2;0;255;0m[2]" + E + "0m set" + E + "0m")]
    [InlineData("rect <color=ffffff>(1, 2)</color>", "rect (1, 2)", "rect " + E + "0m" + E + "38;2;255;255;255m(1, 2)" + E + "0m" + E + "0m")]
    [InlineData("<color=#00DDFF>a <color=#00FF00>b</color> c</color>", "a b c",
        E + "0m" + E + "38;2;0;221;255ma " + E + "0m" + E + "38;2;0;255;0mb" + E + "0m" + E + "38;2;0;221;255m c" + E + "0m" + E + "0m")]
    [InlineData("1 < 2 and <i>x</i> </b> <color=nocolor>", "1 < 2 and <i>x</i> </b> <color=nocolor>", "1 < 2 and <i>x</i> </b> <color=nocolor>")]
    [InlineData("plain", "plain", "plain")]
    public void Tags_become_escapes_on_a_terminal_and_vanish_elsewhere(string line, string stripped, string styled)
    {
        Assert.Equal(stripped, ConsoleMarkup.Render(line, ansi: false));
        Assert.Equal(styled, ConsoleMarkup.Render(line, ansi: true));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Each_stream_is_styled_only_when_it_is_a_terminal(bool outTerminal, bool errorTerminal)
    {
        // The two cases set opposite flags, so a sink that applied one stream's flag to both would
        // fail.
        var output = new StringWriter();
        var error = new StringWriter();
        var sink = new ConsoleLogSink(output, outTerminal, error, errorTerminal);

        sink.Write(LogLevel.Info, "<b>up</b>");
        sink.Write(LogLevel.Error, "<color=red>down</color>");

        Assert.Equal(outTerminal ? E + "0m" + E + "1mup" + E + "0m" + E + "0m" : "up", output.ToString().TrimEnd());
        Assert.Equal(errorTerminal ? E + "0m" + E + "38;2;255;0;0mdown" + E + "0m" + E + "0m" : "down", error.ToString().TrimEnd());
    }
}
