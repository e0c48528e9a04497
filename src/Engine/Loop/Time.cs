namespace Moxaro.Engine.Loop;

/// <summary>Frame timing: scaled and unscaled deltas, time since start-up, time scale, frame count.</summary>
public static class Time
{
    private static float s_timeScale = 1f;

    /// <summary>Seconds of the current frame, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds of the current frame, unscaled.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Unscaled seconds since start-up.</summary>
    public static double UnscaledTimeSinceStart { get; private set; }

    /// <summary>Real seconds since start-up (wall time on a window, unscaled frame time when headless).</summary>
    public static float RealtimeSinceStartup => (float)s_realtime();

    /// <summary>Frames begun since start-up.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>The factor applied to frame time; negative values count as zero.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    private static Func<double> s_realtime = () => UnscaledTimeSinceStart;

    internal static void Reset(Func<double>? realtime)
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        UnscaledTimeSinceStart = 0;
        FrameCount = 0;
        s_timeScale = 1f;
        s_realtime = realtime ?? (() => UnscaledTimeSinceStart);
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * s_timeScale;
        UnscaledTimeSinceStart += unscaledDelta;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
