using System.Globalization;
using System.Text.RegularExpressions;

namespace ZorvikU3DSDK;

public static partial class Utils
{
    /// <summary>The number with the culture's group separators and no decimals.</summary>
    public static string FormatNumber(long num) => string.Format(CultureInfo.CurrentCulture, "{0:N0}", num);

    /// <summary>The number with the culture's group separators and no decimals.</summary>
    public static string FormatNumber(float num) => string.Format(CultureInfo.CurrentCulture, "{0:N0}", num);

    /// <summary>The culture's currency text with two decimals.</summary>
    public static string FormatMoney(float num) => num.ToString("C2", CultureInfo.CurrentCulture);

    /// <summary>A byte count as kilobytes or megabytes with one decimal.</summary>
    public static string FormatSize(float fBytes)
    {
        if (fBytes <= 0) return "0K";
        if (fBytes < 102.4f) return "0.1K";
        if (fBytes < 1048576f) return string.Format(CultureInfo.CurrentCulture, "{0:F1}K", fBytes / 1024f);
        return string.Format(CultureInfo.CurrentCulture, "{0:F1}M", fBytes / 1048576f);
    }

    /// <summary>The level number within its hundred, with the level's sign.</summary>
    public static string GetLevelDisplay(int levelId) => (levelId % 100).ToString(CultureInfo.CurrentCulture);

    /// <summary>The text with every match of <paramref name="pattern"/> removed.</summary>
    public static string RemoveEmoji(string text, string pattern) => Regex.Replace(text, pattern, string.Empty);

    /// <summary>The text without control, format, private-use, unassigned and surrogate code units.</summary>
    public static string Validate(string text) => RemoveEmoji(text, @"\p{C}");

    /// <summary>The text keeping only the code units from "0" (U+0030) to U+1F5F.</summary>
    /// <remarks>Each "\u" escape takes exactly four digits, so the two classes read as U+1F30, "0"-U+1F5F and "F" (and likewise).</remarks>
    public static string ValidateEx(string text) =>
        RemoveEmoji(RemoveEmoji(text, @"[^\u1F300-\u1F5FF]"), @"[^\u1F910-\u1F918\u1F980-\u1F984\u1F9C0]");
}
