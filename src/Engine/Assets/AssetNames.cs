using Moxaro.Engine.Diagnostics;

namespace Moxaro.Engine.Assets;

/// <summary>The rule every bundle and object name must pass before it is joined to a folder: one plain file name.</summary>
public static class AssetNames
{
    /// <summary>Why a name cannot be used as a file name, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the name is blank";
        if (name == ".") return "the name is \".\"";
        if (name.Contains("..", StringComparison.Ordinal)) return "the name contains \"..\"";
        foreach (var c in name)
        {
            if (c == '/' || c == '\\') return "the name contains a path separator";
            if (c == ':') return "the name contains a drive separator";
            if (char.IsControl(c)) return "the name contains a control character";
        }
        if (name.Length != name.Trim().Length) return "the name starts or ends with white space";
        if (name.All(static c => c == '.' || char.IsWhiteSpace(c))) return "the name holds only dots and spaces";
        return null;
    }

    /// <summary>True when the name is a plain file name.</summary>
    public static bool IsValid(string? name) => Problem(name) == null;

    /// <summary>True when the name is a plain file name; otherwise logs an error naming what it is and why it was refused.</summary>
    public static bool Check(string? name, string what)
    {
        var problem = Problem(name);
        if (problem == null) return true;
        EngineLog.Error($"Refused {what} name '{Printable(name)}': {problem}.");
        return false;
    }

    /// <summary>The name with control characters escaped, safe to put in a log line.</summary>
    public static string Printable(string? name)
    {
        if (name == null) return "(null)";
        var chars = new System.Text.StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (char.IsControl(c)) chars.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else chars.Append(c);
        }
        return chars.ToString();
    }
}
