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

    internal static void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
