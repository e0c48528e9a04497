namespace Moxaro.Engine.Diagnostics;

/// <summary>The host layer's log switch; it lives here so the game can set it without knowing the host.</summary>
public static class SDKLogger
{
    private static bool s_enabled = true;

    /// <summary>The host logger's switch; setting it also switches the host's log facade (through <see cref="EnabledChanged"/>).</summary>
    public static bool enabled
    {
        get => s_enabled;
        set
        {
            s_enabled = value;
            EnabledChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new value whenever the switch is set; the host's log facade follows it.</summary>
    public static event Action<bool>? EnabledChanged;

    /// <summary>Where the six log operations go; the host installs its facade here when the runtime loads, and lines go nowhere before.</summary>
    public static ISDKLogTarget? Target { get; set; }

    /// <summary>Forwards a formatted line to the host's log.</summary>
    public static void Log(string format, params object?[]? args) => Target?.Log(format, args);

    /// <summary>Forwards a message to the host's log.</summary>
    public static void Log(object? message, params object?[]? args) => Target?.Log(message, args);

    /// <summary>Forwards a formatted warning to the host's log.</summary>
    public static void LogWarning(string format, params object?[]? args) => Target?.LogWarning(format, args);

    /// <summary>Forwards a warning message to the host's log.</summary>
    public static void LogWarning(object? message, params object?[]? args) => Target?.LogWarning(message, args);

    /// <summary>Forwards a formatted error to the host's log.</summary>
    public static void LogError(string format, params object?[]? args) => Target?.LogError(format, args);

    /// <summary>Forwards an error message to the host's log.</summary>
    public static void LogError(object? message, params object?[]? args) => Target?.LogError(message, args);

    /// <summary>Forgets the target and switches the log on again (listeners stay: they follow the switch for the whole process); for tests.</summary>
    public static void ResetForTests()
    {
        Target = null;
        enabled = true;
    }
}
