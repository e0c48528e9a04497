namespace Nubrix;

/// <summary>The host's vibration facade: plays vibration kinds and timed vibrations through one platform handler while active.</summary>
public static class HapticsManager
{
    private static HapticsBase? handler;

    /// <summary>Whether the facade plays anything; false until the first <see cref="Init"/>.</summary>
    public static bool Active { get; set; }

    /// <summary>The platform handler, an Android one unless another was installed first.</summary>
    public static HapticsBase Handler
    {
        get => handler ??= new HapticsAndroid();
        set => handler = value;
    }

    /// <summary>Activates the facade and initialises the handler.</summary>
    public static void Init()
    {
        Active = true;
        Handler.Init();
    }

    /// <summary>Releases the handler; the facade stays active.</summary>
    public static void Release() => Handler.Release();

    /// <summary>A plain vibration of that many milliseconds while active.</summary>
    public static void Vibrate(long milliseconds)
    {
        if (Active) Handler.Vibrate(milliseconds);
    }

    /// <summary>One vibration of that kind while active.</summary>
    public static void Haptics(HapticTypes type)
    {
        if (Active) Handler.Haptics(type);
    }

    /// <summary>Back to inactive with no handler (tests).</summary>
    internal static void ResetForTests()
    {
        Active = false;
        handler = null;
    }
}
