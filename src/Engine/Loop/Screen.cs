namespace Moxaro.Engine.Loop;

/// <summary>Size and orientation of the screen (the window on a desktop), in pixels.</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width { get; internal set; } = 540;

    /// <summary>Height in pixels.</summary>
    public static int Height { get; internal set; } = 960;

    /// <summary>Portrait while the window is at least as tall as wide, landscape otherwise.</summary>
    public static ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Seconds of inactivity before the screen may sleep; negative means never. Stored only.</summary>
    public static int SleepTimeout { get; set; } = -2;

    /// <summary>Refresh rate of the monitor in Hz, as the backend reports it (60 when headless).</summary>
    public static int RefreshRate { get; internal set; } = 60;

    /// <summary>Dots per inch as reported by the backend (96 when unknown).</summary>
    public static float Dpi { get; internal set; } = 96f;

    private static float s_bottomInset;

    /// <summary>Pixels at the bottom of the screen that an overlay (an ad banner) covers; the game lays its bottom rows out above them.</summary>
    public static float BottomInset
    {
        get => s_bottomInset;
        set
        {
            var inset = float.IsFinite(value) ? Math.Clamp(value, 0f, Height) : 0f;
            if (inset == s_bottomInset) return;
            s_bottomInset = inset;
            BottomInsetChanged?.Invoke();
        }
    }

    /// <summary>Raised after <see cref="BottomInset"/> changes.</summary>
    public static event Action? BottomInsetChanged;

    internal static void ResetInsets()
    {
        s_bottomInset = 0f;
        BottomInsetChanged = null;
    }

    internal static void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
