using System.Globalization;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Native;
using ZorvikU3DSDK;

namespace Nubrix;

/// <summary>The Android vibration handler: a waveform with per-step amplitudes from API level 26 on, an on/off timing pattern below it.</summary>
public sealed class HapticsAndroid : HapticsBase
{
    /// <summary>Duration of a light tap in milliseconds.</summary>
    public const long DurationLight = 20;
    /// <summary>Duration of a medium tap in milliseconds.</summary>
    public const long DurationMedium = 40;
    /// <summary>Duration of a heavy tap in milliseconds.</summary>
    public const long DurationHeavy = 80;
    /// <summary>Amplitude of a light tap.</summary>
    public const int AmplitudeLight = 40;
    /// <summary>Amplitude of a medium tap.</summary>
    public const int AmplitudeMedium = 120;
    /// <summary>Amplitude of a heavy tap.</summary>
    public const int AmplitudeHeavy = 255;

    private const string VibrationEffect = "android.os.VibrationEffect";

    private readonly Func<IJavaBridge> _bridge;
    private readonly Func<string> _osDescription;

    /// <summary>The Android API level; -1 until <see cref="Init"/> and after <see cref="Release"/>.</summary>
    public int SdkVersion { get; private set; } = -1;

    private JavaClass? PlayerClass;
    private JavaObject? CurrentActivity;
    private JavaObject? AndroidVibrator;
    private JavaClass? VibrationEffectClass;
    // The bridge resolves the one-long "vibrate" overload from this reused argument list.
    private object?[]? AndroidVibrateMethodRawClassParameters;

    /// <summary>Step durations in milliseconds of each kind.</summary>
    public static readonly IReadOnlyDictionary<HapticTypes, long[]> patterns = new Dictionary<HapticTypes, long[]>
    {
        [HapticTypes.Selection] = new[] { DurationLight },
        [HapticTypes.Success] = new[] { 0, DurationLight, DurationLight, DurationHeavy },
        [HapticTypes.Warning] = new[] { 0, DurationHeavy, DurationLight, DurationMedium },
        [HapticTypes.Failure] = new[] { 0, DurationMedium, DurationLight, DurationMedium, DurationLight, DurationHeavy, DurationLight, DurationLight },
        [HapticTypes.Light] = new[] { 0, DurationLight },
        [HapticTypes.Medium] = new[] { 0, DurationMedium },
        [HapticTypes.Heavy] = new[] { 0, DurationHeavy },
    };

    /// <summary>Step amplitudes of each kind, 0 off and 255 strongest, one per step duration.</summary>
    public static readonly IReadOnlyDictionary<HapticTypes, int[]> amplitudes = new Dictionary<HapticTypes, int[]>
    {
        [HapticTypes.Selection] = new[] { AmplitudeLight },
        [HapticTypes.Success] = new[] { 0, AmplitudeLight, 0, AmplitudeHeavy },
        [HapticTypes.Warning] = new[] { 0, AmplitudeHeavy, 0, AmplitudeMedium },
        [HapticTypes.Failure] = new[] { 0, AmplitudeMedium, 0, AmplitudeMedium, 0, AmplitudeHeavy, 0, AmplitudeLight },
        [HapticTypes.Light] = new[] { 0, AmplitudeLight },
        [HapticTypes.Medium] = new[] { 0, AmplitudeMedium },
        [HapticTypes.Heavy] = new[] { 0, AmplitudeHeavy },
    };

    /// <summary>A handler over the host's Java bridge and the engine's operating-system description.</summary>
    public HapticsAndroid() : this(() => ZorvikNativeBridge.Bridge, () => SystemInfo.OperatingSystem) { }

    /// <summary>A handler over the given Java bridge and operating-system description (tests).</summary>
    public HapticsAndroid(Func<IJavaBridge> bridge, Func<string> osDescription)
    {
        _bridge = bridge;
        _osDescription = osDescription;
    }

    /// <inheritdoc />
    public override bool Init()
    {
        if (init) return true;
        init = true;
        SdkVersion = ParseApiLevel(_osDescription());
        var bridge = _bridge();
        PlayerClass = bridge.FindClass(JavaBridge.PlayerClass);
        CurrentActivity = bridge.GetStatic(PlayerClass, JavaBridge.CurrentActivityField) as JavaObject;
        AndroidVibrator = CurrentActivity == null ? null : bridge.Call(CurrentActivity, "getSystemService", "vibrator") as JavaObject;
        VibrationEffectClass = bridge.FindClass(VibrationEffect);
        AndroidVibrateMethodRawClassParameters = new object?[1];
        return true;
    }

    /// <inheritdoc />
    public override bool Release()
    {
        if (!init) return true;
        SdkVersion = -1;
        init = false;
        PlayerClass = null;
        CurrentActivity = null;
        AndroidVibrator = null;
        VibrationEffectClass = null;
        AndroidVibrateMethodRawClassParameters = null;
        return true;
    }

    /// <inheritdoc />
    public override void Vibrate(long milliseconds)
    {
        if (!init || AndroidVibrator == null || AndroidVibrateMethodRawClassParameters == null) return;
        AndroidVibrateMethodRawClassParameters[0] = milliseconds;
        _bridge().Call(AndroidVibrator, "vibrate", AndroidVibrateMethodRawClassParameters);
    }

    /// <inheritdoc />
    public override void Haptics(HapticTypes type)
    {
        if (!init || type == HapticTypes.None) return;
        if (patterns.TryGetValue(type, out var pattern)) AndroidVibrate(pattern, amplitudes[type], -1);
        else Vibrate(200);
    }

    /// <summary>Plays a pattern: a waveform with amplitudes from API level 26 on, else durations read as alternating off and on periods.</summary>
    public void AndroidVibrate(long[] pattern, int[] amplitude, int repeat)
    {
        if (!init || AndroidVibrator == null) return;
        var bridge = _bridge();
        if (SdkVersion < 26)
        {
            bridge.Call(AndroidVibrator, "vibrate", pattern, repeat);
            return;
        }
        var effect = bridge.CallStatic(VibrationEffectClass!, "createWaveform", pattern, amplitude, repeat);
        bridge.Call(AndroidVibrator, "vibrate", effect);
    }

    /// <summary>The integer in the three characters after the first "-" of an operating-system description (as in "API-29"); -1 without one.</summary>
    public static int ParseApiLevel(string? description)
    {
        if (string.IsNullOrEmpty(description)) return -1;
        var dash = description.IndexOf('-');
        if (dash < 0) return -1;
        var digits = description.Substring(dash + 1, Math.Min(3, description.Length - dash - 1)).Trim();
        return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : -1;
    }
}
