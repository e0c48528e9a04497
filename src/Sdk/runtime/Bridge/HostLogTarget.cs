/*
 * Forwards each log call, arguments unchanged, to the static DebugUtil method of the same
 * severity, once SDKBridge.OnRuntimeLoad has set the shared instance as SDKLogger.Target.
 */
using Moxaro.Engine.Diagnostics;

namespace ZorvikU3DSDK;

/// <summary>Hands the engine-side host logger's lines to the host's log facade.</summary>
internal sealed class HostLogTarget : ISDKLogTarget
{
    public static readonly HostLogTarget Instance = new();

    public void Log(string format, object?[]? args) => DebugUtil.Log(format, args);

    /// <summary>
    /// Overloads bind by static type, so a string held in an object variable comes here, not to the
    /// format overload.
    /// </summary>
    public void Log(object? message, object?[]? args) => DebugUtil.Log(message, args);

    public void LogWarning(string format, object?[]? args) => DebugUtil.LogWarning(format, args);

    public void LogWarning(object? message, object?[]? args) => DebugUtil.LogWarning(message, args);

    public void LogError(string format, object?[]? args) => DebugUtil.LogError(format, args);

    public void LogError(object? message, object?[]? args) => DebugUtil.LogError(message, args);
}
