/*
 * Turns a string into a list of styled characters, one entry per code point, in a single pass from
 * left to right. Parse asks TryTag about each '<' when markup is on. A tag that is recognised and
 * can be applied changes the open bold or colour count and is skipped. Otherwise the '<' goes out
 * as an ordinary character and the scan resumes right after it.
 */
using Moxaro.Engine.Rendering;

namespace Moxaro.Engine.Ui;

/// <summary>One character of a text with its style after markup.</summary>
internal readonly record struct StyledChar(int Codepoint, bool Bold, bool HasColor, Color Color);

/// <summary>Reads the markup of rich text: &lt;b&gt;, &lt;color=#RRGGBB&gt; (or #RRGGBBAA) and their closing tags; anything else stays text.</summary>
internal static class RichTextParser
{
    public static void Parse(string text, bool rich, bool bold, List<StyledChar> output)
    {
        output.Clear();
        var boldDepth = 0;
        // Open colours form a stack, so a closing tag brings back the colour around it. It holds
        // 16; an opening tag beyond that is not applied and comes out as text.
        Span<Color> colors = stackalloc Color[16];
        var colorDepth = 0;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (rich && ch == '<' && TryTag(text, i, out var len, out var kind, out var color))
            {
                var applied = true;
                switch (kind)
                {
                    case Tag.Bold:
                        boldDepth++;
                        break;
                    case Tag.BoldEnd:
                        // A closing tag with nothing open is not applied, so the reader sees it as
                        // written.
                        if (boldDepth > 0) boldDepth--;
                        else applied = false;
                        break;
                    case Tag.Color:
                        if (colorDepth < colors.Length) colors[colorDepth++] = color;
                        else applied = false;
                        break;
                    case Tag.ColorEnd:
                        if (colorDepth > 0) colorDepth--;
                        else applied = false;
                        break;
                }
                if (applied)
                {
                    i += len;
                    continue;
                }
            }
            int cp = ch;
            // A surrogate pair becomes one code point and takes an extra step of i; a lone
            // surrogate passes through with its own value.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            output.Add(new StyledChar(cp, bold || boldDepth > 0, colorDepth > 0, colorDepth > 0 ? colors[colorDepth - 1] : default));
            i++;
        }
    }

    private enum Tag
    {
        Bold,
        BoldEnd,
        Color,
        ColorEnd,
    }

    private static bool TryTag(string s, int start, out int length, out Tag kind, out Color color)
    {
        length = 0;
        kind = Tag.Bold;
        color = default;
        // The tag runs to the nearest '>'. In "< <b>" the body read from the first '<' is " <b",
        // which matches nothing, and the scan later reaches the real tag.
        var close = s.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = s.AsSpan(start + 1, close - start - 1);
        // Both brackets count: "<b>" at 0 closes at 2 and gives 3, which is what Parse skips.
        length = close - start + 1;
        if (body.SequenceEqual("b")) { kind = Tag.Bold; return true; }
        if (body.SequenceEqual("/b")) { kind = Tag.BoldEnd; return true; }
        if (body.SequenceEqual("/color")) { kind = Tag.ColorEnd; return true; }
        if (!body.StartsWith("color=")) return false;
        var value = body[6..];
        // Quotes come off before the length test, so the 7 or 9 characters include '#' but no
        // quotes.
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        foreach (var c in value[1..])
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        var parsed = Color.FromHex(value.ToString());
        if (parsed == null) return false;
        kind = Tag.Color;
        color = parsed.Value;
        return true;
    }
}
