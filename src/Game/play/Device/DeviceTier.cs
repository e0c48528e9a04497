using System.Text.RegularExpressions;

namespace Moxaro.Game.Play;

/// <summary>The device tier and the render resolutions derived from it; computed once at start-up.</summary>
/// <remarks>On a desktop the tier is High: the tiers classify phone processors, and a desktop has none of them. The window is never switched
/// to a tier's resolution: a desktop window keeps the size the user gives it, so the resolutions are computed and logged only.</remarks>
public static partial class DeviceTier
{
    // Compiled at build time: built at run time, the four cost the window's opening about 6 ms.
    [GeneratedRegex(@"((?:SDM)|(?:MSM)|(?:SM))(\d+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Qualcomm();

    [GeneratedRegex(@"((?:kirin)|(?:hi))\s*(\d+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Kirin();

    [GeneratedRegex(@"universal\s*(\d+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Exynos();

    [GeneratedRegex(@"MT(?:\s|-)*(\d+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Mediatek();

    /// <summary>The tier found at start-up.</summary>
    public static HardwareLevel hardwareLevel { get; private set; } = HardwareLevel.High;

    /// <summary>The largest screen resolution.</summary>
    public static Resolution originResolution { get; private set; }

    /// <summary>The resolution of the High and VeryHigh tiers.</summary>
    public static Resolution HDResolution { get; private set; }

    /// <summary>The resolution of the Low and Medium tiers.</summary>
    public static Resolution LDResolution { get; private set; }

    /// <summary>Width over height of the largest resolution.</summary>
    public static float deviceAspectRatio { get; private set; }

    /// <summary>The multisample count the window was created with (0 without anti-aliasing); set by the launcher before the window opens.</summary>
    public static int windowAntiAliasing { get; set; }

    /// <summary>A screen resolution.</summary>
    public readonly record struct Resolution(int width, int height, int refreshRate);

    /// <summary>The tier of a desktop: High.</summary>
    public const HardwareLevel DesktopLevel = HardwareLevel.High;

    /// <summary>The anti-aliasing sample count of a tier: 0 for Low and Medium, 2 for High, 4 for VeryHigh.</summary>
    public static int AntiAliasingFor(HardwareLevel level) => level switch
    {
        HardwareLevel.VeryHigh => 4,
        HardwareLevel.High => 2,
        _ => 0,
    };

    /// <summary>The multisample count a desktop window asks for at a tier: raylib's window offers only 4x multisampling, so a tier that
    /// wants any (2 for High) gets 4, and one that wants none gets none.</summary>
    public static int WindowSamples(HardwareLevel level) => AntiAliasingFor(level) > 0 ? 4 : 0;

    /// <summary>The tier of an Android device from its processor text and memory size in MB.</summary>
    public static HardwareLevel FromProcessor(string? cpu, long memoryMB)
    {
        cpu = string.IsNullOrEmpty(cpu) ? "unknow" : cpu.Replace("\t", string.Empty, StringComparison.Ordinal);
        var m = Qualcomm().Match(cpu);
        if (m.Success)
        {
            var family = m.Groups[1].Value.ToLowerInvariant();
            var n = Util.Parse<int>(m.Groups[2].Value);
            return family switch
            {
                "sm" => n > 8149 ? HardwareLevel.VeryHigh : HardwareLevel.High,
                "sdm" => n >= 845 ? HardwareLevel.VeryHigh : n >= 660 ? HardwareLevel.High : n >= 625 ? HardwareLevel.Medium : HardwareLevel.Low,
                _ => n >= 8998 ? HardwareLevel.VeryHigh : n >= 8996 ? HardwareLevel.High : n >= 8953 ? HardwareLevel.Medium : HardwareLevel.Low,
            };
        }
        m = Kirin().Match(cpu);
        if (m.Success)
        {
            if (m.Groups[1].Value.ToLowerInvariant() == "hi") return HardwareLevel.Medium;
            var n = Util.Parse<int>(m.Groups[2].Value);
            if (n >= 980) return HardwareLevel.VeryHigh;
            if (n == 970) return HardwareLevel.High;
            if (n == 960) return HardwareLevel.Medium;
            if (n >= 900) return HardwareLevel.Low;
            if (n >= 801) return HardwareLevel.High;
            if (n == 800) return HardwareLevel.Low;
            return n >= 701 ? HardwareLevel.Medium : HardwareLevel.Low;
        }
        m = Exynos().Match(cpu);
        if (m.Success)
        {
            var n = Util.Parse<int>(m.Groups[1].Value);
            return n >= 9810 ? HardwareLevel.VeryHigh : n >= 8895 ? HardwareLevel.High : n >= 8890 ? HardwareLevel.Medium : HardwareLevel.Low;
        }
        m = Mediatek().Match(cpu);
        if (m.Success)
        {
            var n = Util.Parse<int>(m.Groups[1].Value);
            return n is 6779 or 6799 ? HardwareLevel.High : n > 6760 ? HardwareLevel.Medium : HardwareLevel.Low;
        }
        return memoryMB > 4000 ? HardwareLevel.High : HardwareLevel.Medium;
    }

    /// <summary>The original, HD and LD resolutions for a list of supported resolutions (empty: the current one) and a tier.</summary>
    public static (Resolution origin, Resolution hd, Resolution ld, float aspect) Resolutions(IReadOnlyList<Resolution> supported, Resolution current, HardwareLevel level)
    {
        int w = 0, h = 0, refresh = current.refreshRate;
        if (supported.Count == 0)
        {
            (w, h, refresh) = (current.width, current.height, current.refreshRate);
        }
        else
        {
            foreach (var r in supported)
            {
                if (r.width >= w && r.height >= h) (w, h, refresh) = (r.width, r.height, r.refreshRate);
            }
        }
        var origin = new Resolution(w, h, refresh);
        var aspect = h == 0 ? 0f : (float)w / h;
        var shortSide = Math.Min(w, h);
        var hd = origin;
        if (level <= HardwareLevel.High)
        {
            var factor = shortSide <= 720 ? 0.8f : 0.7f;
            hd = new Resolution((int)(w * factor), (int)(h * factor), refresh);
        }
        if (shortSide > 1080 && aspect > 0f)
        {
            hd = aspect > 1f ? new Resolution((int)(aspect * 1080), 1080, hd.refreshRate) : new Resolution(1080, (int)(1080 / aspect), hd.refreshRate);
        }
        var ld = new Resolution((int)(hd.width * 0.7f), (int)(hd.height * 0.7f), refresh);
        return (origin, FixResolution(hd), FixResolution(ld), aspect);
    }

    /// <summary>Raises an odd width or height by one.</summary>
    public static Resolution FixResolution(Resolution r) => new(r.width % 2 == 1 ? r.width + 1 : r.width, r.height % 2 == 1 ? r.height + 1 : r.height, r.refreshRate);

    /// <summary>Classifies this device and logs the tier, the resolutions and the anti-aliasing level.</summary>
    public static void Initialize()
    {
        CheckHardwareLevel();
        CheckResolutionSupport();
    }

    /// <summary>The tier of this platform: High on a desktop; logged.</summary>
    public static void CheckHardwareLevel()
    {
        hardwareLevel = DesktopLevel;
        Logger.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "<color=#00DDFF>Detected hardware level: <color=#00FF00><b>{0}</b></color></color>, ", hardwareLevel)
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#00DDFF>Platform: <color=#00FF00><b>{0}</b></color></color>", Application.Platform));
    }

    /// <summary>Computes and logs the resolutions of the current screen; the window keeps its size.</summary>
    public static void CheckResolutionSupport()
    {
        var current = new Resolution(Screen.Width, Screen.Height, 60);
        var (origin, hd, ld, aspect) = Resolutions(Array.Empty<Resolution>(), current, hardwareLevel);
        originResolution = origin;
        HDResolution = hd;
        LDResolution = ld;
        deviceAspectRatio = aspect;
        Logger.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Resolution Info: <color=#00DDFF>AspectRatio: <color=#00FF00><b>[{0:F2}]</b></color>, Original: <color=#00FF00><b>[{7:F0}x{8:F0}@{9:F0}Hz]</b></color>, HD mode: <color=#00FF00><b>[{1:F0}x{2:F0}@{3:F0}Hz]</b></color>, LD mode: <color=#00FF00><b>[{4:F0}x{5:F0}@{6:F0}Hz]</b></color></color>",
            aspect, hd.width, hd.height, hd.refreshRate, ld.width, ld.height, ld.refreshRate, origin.width, origin.height, origin.refreshRate));
        // The desktop window stays the resizable portrait window: no full-screen switch to the tier's resolution.
        // Anti-aliasing is fixed when the window is created; what the window got is reported.
        Logger.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Anti aliasing level set to <color=#ffffff>[{0}]</color>", windowAntiAliasing));
    }

    /// <summary>Puts the start-up values back; for tests.</summary>
    internal static void ResetForTests()
    {
        hardwareLevel = HardwareLevel.High;
        originResolution = HDResolution = LDResolution = default;
        deviceAspectRatio = 0f;
    }
}
