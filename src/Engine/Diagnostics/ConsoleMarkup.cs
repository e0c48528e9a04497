/*
 * Render walks a log line once and copies it out, acting on the tags it knows by keeping a bold
 * depth and a stack of open colours. With ANSI on, each tag it applies becomes a reset followed by
 * whatever those two still ask for; with ANSI off the tag just disappears. TryColor decides
 * whether a colour value is usable, and a value it refuses leaves the whole tag in the output as
 * text.
 */
using System.Globalization;
using System.Text;

namespace Moxaro.Engine.Diagnostics;

/// <summary>Turns the rich-text tags of log lines (&lt;b&gt;, &lt;color=name|#RRGGBB|RRGGBB[AA]&gt; and their closing tags) into ANSI
/// escapes for a terminal, or drops them for a file or a pipe; any other text, unknown tags included, stays as it is.</summary>
public static class ConsoleMarkup
{
    /// <summary>
    /// Names match in any case, but the tags around them do not: &lt;color=RED&gt; works, while
    /// &lt;COLOR=red&gt; stays text.
    /// </summary>
    private static readonly Dictionary<string, (byte R, byte G, byte B)> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = (0, 0, 0),
        ["blue"] = (0, 0, 255),
        ["brown"] = (165, 42, 42),
        ["cyan"] = (0, 255, 255),
        ["aqua"] = (0, 255, 255),
        ["darkblue"] = (0, 0, 160),
        ["fuchsia"] = (255, 0, 255),
        ["green"] = (0, 128, 0),
        ["grey"] = (128, 128, 128),
        ["gray"] = (128, 128, 128),
        ["lightblue"] = (173, 216, 230),
        ["lime"] = (0, 255, 0),
        ["magenta"] = (255, 0, 255),
        ["maroon"] = (128, 0, 0),
        ["navy"] = (0, 0, 128),
        ["olive"] = (128, 128, 0),
        ["orange"] = (255, 165, 0),
        ["purple"] = (128, 0, 128),
        ["red"] = (255, 0, 0),
        ["silver"] = (192, 192, 192),
        ["teal"] = (0, 128, 128),
        ["white"] = (255, 255, 255),
        ["yellow"] = (255, 255, 0),
    };

    /// <summary>The text with its tags as ANSI colour and bold escapes (<paramref name="ansi"/>) or without them.</summary>
    public static string Render(string text, bool ansi)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        var colors = new List<(byte R, byte G, byte B)>();
        var bold = 0;
        var styled = false;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            // A '<' with no '>' after it is plain text.
            var close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                sb.Append(ch);
                i++;
                continue;
            }
            var tag = text.AsSpan(i + 1, close - i - 1);
            var applied = true;
            // Bold is a depth, so in <b><b>x</b>y</b> the y is still bold. A closing tag with
            // nothing open falls through to the last branch and is printed.
            if (tag.SequenceEqual("b")) bold++;
            else if (tag.SequenceEqual("/b") && bold > 0) bold--;
            else if (tag.SequenceEqual("/color") && colors.Count > 0) colors.RemoveAt(colors.Count - 1);
            else if (tag.StartsWith("color=") && TryColor(tag[6..], out var color)) colors.Add(color);
            else applied = false;
            if (!applied)
            {
                // Only the '<' is copied, not the text up to '>', because a real tag may start
                // inside it: in "1 < 2 <b>x</b>" the first try reads " 2 <b" and fails, and the
                // scan then still reaches <b>.
                sb.Append(ch);
                i++;
                continue;
            }
            i = close + 1;
            if (!ansi) continue;
            // Escapes do not nest: reset, then put back what the open tags still ask for.
            sb.Append("\u001b[0m");
            if (bold > 0) sb.Append("\u001b[1m");
            if (colors.Count > 0)
            {
                var (r, g, b) = colors[^1];
                sb.Append(CultureInfo.InvariantCulture, $"\u001b[38;2;{r};{g};{b}m");
            }
            styled = true;
        }
        // Keeps a tag left open from styling whatever the terminal prints next.
        if (styled) sb.Append("\u001b[0m");
        return sb.ToString();
    }

    private static bool TryColor(ReadOnlySpan<char> value, out (byte R, byte G, byte B) color)
    {
        color = default;
        // The length test keeps a lone quote from being sliced as if it were a pair.
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        // A leading '#' rules out names, so "#red" is refused; without it, an unknown name is
        // still tried as hex digits.
        if (value.Length > 0 && value[0] == '#') value = value[1..];
        else if (s_names.TryGetValue(value.ToString(), out color)) return true;
        if (value.Length is not (6 or 8)) return false;
        foreach (var c in value)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        // "FF8000" gives (255, 128, 0); the last two of eight digits are checked above but not
        // used.
        color = (Hex(value[..2]), Hex(value[2..4]), Hex(value[4..6]));
        return true;
    }

    private static byte Hex(ReadOnlySpan<char> pair) => byte.Parse(pair, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
