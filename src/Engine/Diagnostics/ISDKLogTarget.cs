namespace Moxaro.Engine.Diagnostics;

/// <summary>The host's log facade as <see cref="SDKLogger"/> reaches it: three levels, each with a format or an object message.</summary>
public interface ISDKLogTarget
{
    /// <summary>A formatted plain line.</summary>
    void Log(string format, object?[]? args);

    /// <summary>A plain message.</summary>
    void Log(object? message, object?[]? args);

    /// <summary>A formatted warning.</summary>
    void LogWarning(string format, object?[]? args);

    /// <summary>A warning message.</summary>
    void LogWarning(object? message, object?[]? args);

    /// <summary>A formatted error.</summary>
    void LogError(string format, object?[]? args);

    /// <summary>An error message.</summary>
    void LogError(object? message, object?[]? args);
}
