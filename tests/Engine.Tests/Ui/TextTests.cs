/*
 * Checks the reading of rich text markup and the breaking of labels into lines. The markup tests
 * call RichTextParser directly and look at the styled characters it puts in a list, while the line
 * test needs a Text component in a headless scene. Line counts are lower bounds where glyph widths
 * decide them and exact where they do not.
 */
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Ui;

public sealed class TextTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Going through ConvertFromUtf32 keeps code points above U+FFFF whole, as they need two chars.
    /// </summary>
    private static string Plain(List<StyledChar> chars) => string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));

    [Theory]
    [InlineData("<b>Win</b>!", "Win!")]
    [InlineData("<color=#FF0000>red</color> plain", "red plain")]
    [InlineData("<color=#ff000080>half</color>", "half")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<colour=#FF0000>x", "<colour=#FF0000>x")]
    [InlineData("</b>stray", "</b>stray")]
    [InlineData("a < b and <b", "a < b and <b")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x")]
    public void MarkupIsReadAndAnythingMalformedStaysText(string source, string shown)
    {
        var chars = new List<StyledChar>();
        RichTextParser.Parse(source, rich: true, bold: false, chars);
        Assert.Equal(shown, Plain(chars));
    }

    [Fact]
    public void TagsStyleTheCharactersBetweenThemAndNest()
    {
        var chars = new List<StyledChar>();
        RichTextParser.Parse("a<b>b<color=#00FF00>c</color>d</b>e", rich: true, bold: false, chars);
        // Tags add no entries, so the five flags belong to a, b, c, d and e; d is still bold after
        // the colour has closed.
        Assert.Equal(new[] { false, true, true, true, false }, chars.Select(c => c.Bold));
        Assert.Equal(new[] { false, false, true, false, false }, chars.Select(c => c.HasColor));
        Assert.Equal(new Color(0, 1, 0), chars[2].Color);

        // The list still holds the five characters from before, so the match below also shows that
        // Parse replaces its content.
        RichTextParser.Parse("<b>x</b>", rich: false, bold: false, chars);
        Assert.Equal("<b>x</b>", Plain(chars));
    }

    [Fact]
    public void LabelsWrapAtSpacesAndBreakWordsTooLongForALine()
    {
        var rt = UiScene.Add(_ui.Root, "t", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 200));
        var t = rt.Node.AddComponent<Text>();
        t.fontSize = 20;
        t.text = "one two three four";
        Assert.True(t.lineCount >= 2);
        t.wrap = false;
        Assert.Equal(1, t.lineCount);
        t.wrap = true;
        // With no space to wrap at, the word itself has to be split.
        t.text = new string('m', 30);
        Assert.True(t.lineCount >= 3);
        // The two newlines in a row make an empty line that counts: a, b, empty, c.
        t.text = "a\nb\n\nc";
        Assert.Equal(4, t.lineCount);
    }
}
