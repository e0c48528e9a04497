using System.Globalization;

namespace Moxaro.Engine.Ui.Rendering;

/// <summary>The code points a font file has, read from fontconfig's charset text ("20-7e a0 4e00-9fa5 ...").</summary>
internal sealed class FontCoverage
{
    // Sorted, disjoint inclusive ranges as start/end pairs.
    private readonly int[] _ranges;

    private FontCoverage(int[] ranges) => _ranges = ranges;

    /// <summary>Reads fontconfig's charset text; null when it is empty or not in that form.</summary>
    public static FontCoverage? Parse(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return null;
        var ranges = new List<(int Start, int End)>();
        foreach (var token in charset.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = token.IndexOf('-');
            var first = dash < 0 ? token : token[..dash];
            var last = dash < 0 ? token : token[(dash + 1)..];
            if (!int.TryParse(first, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start)
                || !int.TryParse(last, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var end)
                || end < start)
                return null;
            ranges.Add((start, end));
        }
        ranges.Sort();
        var flat = new int[ranges.Count * 2];
        for (var i = 0; i < ranges.Count; i++)
        {
            flat[i * 2] = ranges[i].Start;
            flat[i * 2 + 1] = ranges[i].End;
        }
        return new FontCoverage(flat);
    }

    /// <summary>True when the file has the code point.</summary>
    public bool Contains(int codepoint)
    {
        int lo = 0, hi = _ranges.Length / 2 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (codepoint < _ranges[mid * 2]) hi = mid - 1;
            else if (codepoint > _ranges[mid * 2 + 1]) lo = mid + 1;
            else return true;
        }
        return false;
    }
}
