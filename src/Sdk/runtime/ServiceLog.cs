/*
 * Turns a composite format and its arguments into one finished string, then hands it to the engine
 * log at the chosen level.
 */
using System.Globalization;
using Moxaro.Engine.Diagnostics;

namespace ZorvikU3DSDK;

/// <summary>The log lines of the host services, formatted with the invariant culture.</summary>
internal static class ServiceLog
{
    public static void Log(string format, params object?[] args) => EngineLog.Log(Format(format, args));

    public static void Warning(string format, params object?[] args) => EngineLog.Warning(Format(format, args));

    public static void Error(string format, params object?[] args) => EngineLog.Error(Format(format, args));

    /// <summary>
    /// Without arguments the text bypasses string.Format, so literal braces, as in JSON, survive;
    /// with arguments, they must be doubled.
    /// </summary>
    private static string Format(string format, object?[] args) => args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
}
