using System.Globalization;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>The host's log facade: writes straight to the engine's log sink while <see cref="LogEnable"/> is on and the process is not quiet.</summary>
/// <remarks>The engine's own switch is turned off at start-up; the host's lines follow the host's switch instead. Outside debug mode the App is
/// quiet (<see cref="EngineLog.Quiet"/>) and the facade silent; failures the player must hear of go through <see cref="EngineLog.Failure"/>.</remarks>
public static class DebugUtil
{
    private static readonly CultureInfo s_timeCulture = CultureInfo.GetCultureInfo("en-US");

    static DebugUtil()
    {
        LogEnable = SDKLogger.enabled;
        SDKLogger.EnabledChanged += static value => LogEnable = value;
    }

    /// <summary>Whether host lines reach the sink; follows the host logger's switch.</summary>
    public static bool LogEnable { get; set; }

    /// <summary>Writes a plain line.</summary>
    public static void Log(string format, params object?[]? args) => Write(LogLevel.Info, format, args);

    /// <summary>Writes a plain line from any message object.</summary>
    public static void Log(object? message, params object?[]? args) => Write(LogLevel.Info, message?.ToString(), args);

    /// <summary>Writes a warning.</summary>
    public static void LogWarning(string format, params object?[]? args) => Write(LogLevel.Warning, format, args);

    /// <summary>Writes a warning from any message object.</summary>
    public static void LogWarning(object? message, params object?[]? args) => Write(LogLevel.Warning, message?.ToString(), args);

    /// <summary>Writes an error.</summary>
    public static void LogError(string format, params object?[]? args) => Write(LogLevel.Error, format, args);

    /// <summary>Writes an error from any message object.</summary>
    public static void LogError(object? message, params object?[]? args) => Write(LogLevel.Error, message?.ToString(), args);

    /// <summary>Writes a plain line (green in a coloured console).</summary>
    public static void LogG(string format, params object?[]? args) => Write(LogLevel.Info, format, args);

    /// <summary>Writes a plain line (purple in a coloured console).</summary>
    public static void LogP(string format, params object?[]? args) => Write(LogLevel.Info, format, args);

    /// <summary>Writes a plain line (yellow in a coloured console).</summary>
    public static void LogY(string format, params object?[]? args) => Write(LogLevel.Info, format, args);

    /// <summary>Writes a project-transfer tip line.</summary>
    public static void LogPjTransTip(string msg, params object?[]? args) => Write(LogLevel.Info, msg, args);

    /// <summary>Writes a failure the player must hear of (a damaged file set aside, a key that cannot be kept) as one error line, also while the log is off or quiet.</summary>
    public static void LogFailure(string format, params object?[]? args) => EngineLog.Failure(Fill(format, args));

    /// <summary>Writes <paramref name="assertString"/> as an error when <paramref name="test"/> is false.</summary>
    public static void Assert(bool test, string assertString)
    {
        if (!test) Write(LogLevel.Error, assertString, null);
    }

    /// <summary>Editor-only material repair; does nothing here.</summary>
    public static void FixMaterialInEditor(Node? obj) { }

    /// <summary>The local time as "HH:mm:ss.fff", one blank, then the filled format.</summary>
    public static string GetLogString(string format, params object?[]? args) =>
        Clock.LocalNow.ToString("HH:mm:ss.fff", s_timeCulture) + " " + Fill(format, args);

    private static void Write(LogLevel level, string? format, object?[]? args)
    {
        if (!LogEnable || EngineLog.Quiet) return;
        try
        {
            EngineLog.Sink.Write(level, Fill(format, args));
        }
        catch
        {
            // Logging never changes what the caller does.
        }
    }

    private static string Fill(string? format, object?[]? args)
    {
        if (format == null) return string.Empty;
        if (args == null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
