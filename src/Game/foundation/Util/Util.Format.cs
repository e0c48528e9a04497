using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Moxaro.Game.Foundation;

public static partial class Util
{
    private const string InvalidFormatPrefix = "Util::Format: Invalid string format. s: ";
    private const string FailurePrefix = "Util::Format: s: ";

    /// <summary>Composite-formats <paramref name="s"/> with one argument; on any failure logs it and returns <paramref name="s"/> unchanged.</summary>
    [return: NotNullIfNotNull(nameof(s))]
    public static string? Format(string? s, object? arg0)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, s!, arg0);
        }
        catch (Exception e)
        {
            var prefix = e is FormatException ? InvalidFormatPrefix : FailurePrefix;
            Logger.Exception(prefix + "{0} args:[{1}]", s, SafeText(arg0, string.Empty));
            Logger.Exception(e);
            return s;
        }
    }

    /// <summary>Composite-formats <paramref name="s"/> with two arguments; on any failure logs it and returns <paramref name="s"/> unchanged.</summary>
    [return: NotNullIfNotNull(nameof(s))]
    public static string? Format(string? s, object? arg0, object? arg1)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, s!, arg0, arg1);
        }
        catch (Exception e)
        {
            var prefix = e is FormatException ? InvalidFormatPrefix : FailurePrefix;
            Logger.Exception(prefix + "{0} args:[{1},{2}]", s, SafeText(arg0, string.Empty), SafeText(arg1, string.Empty));
            Logger.Exception(e);
            return s;
        }
    }

    /// <summary>Composite-formats <paramref name="s"/> with three arguments; on any failure logs it and returns <paramref name="s"/> unchanged.</summary>
    [return: NotNullIfNotNull(nameof(s))]
    public static string? Format(string? s, object? arg0, object? arg1, object? arg2)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, s!, arg0, arg1, arg2);
        }
        catch (Exception e)
        {
            var prefix = e is FormatException ? InvalidFormatPrefix : FailurePrefix;
            Logger.Exception(prefix + "{0} args:[{1},{2},{3}]", s,
                SafeText(arg0, string.Empty), SafeText(arg1, string.Empty), SafeText(arg2, string.Empty));
            Logger.Exception(e);
            return s;
        }
    }

    /// <summary>Composite-formats <paramref name="s"/> with an argument list; on any failure logs it and returns <paramref name="s"/> unchanged.</summary>
    [return: NotNullIfNotNull(nameof(s))]
    public static string? Format(string? s, params object?[]? args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, s!, args ?? []);
        }
        catch (Exception e)
        {
            var prefix = e is FormatException ? InvalidFormatPrefix : FailurePrefix;
            Logger.Exception(prefix + "{0}{1}", s, ArgumentsText(args));
            Logger.Exception(e);
            return s;
        }
    }

    private static string ArgumentsText(object?[]? args)
    {
        if (args == null || args.Length == 0) return string.Empty;

        var sb = new StringBuilder(" args:[");
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(SafeText(args[i], "null"));
        }
        return sb.Append(']').ToString();
    }

    // The arguments reach the log as ready text: an argument whose own ToString throws would otherwise
    // fail the logger's formatting of this very message and recurse without end.
    private static string SafeText(object? arg, string absent)
    {
        if (arg == null) return absent;
        try
        {
            return (arg is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : arg.ToString()) ?? string.Empty;
        }
        catch (Exception e)
        {
            return "<" + arg.GetType().Name + ": " + e.GetType().Name + ">";
        }
    }
}
