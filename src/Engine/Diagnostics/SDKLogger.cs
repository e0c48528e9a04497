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
}
