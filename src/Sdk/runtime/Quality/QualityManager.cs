using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Quality;

/// <summary>Decides once, when created, whether the device is low-power: that picks the low-definition atlases and a 30 fps target.</summary>
/// <remarks>A scene component of the first scene, created before the game raises its start-up event. A desktop is never low-power.</remarks>
public sealed class QualityManager : Component
{
    /// <summary>True when the device counts as low-power; set only to true, never back.</summary>
    public static bool IsSDTexture { get; private set; }

    /// <summary>Whether the device counts as low-power.</summary>
    public static bool IsLowPowerDevice() => IsSDTexture;

    /// <summary>The low-power rule: Android below 1250 MHz or 1200 MB, iPhone below 1200 MB, a known figure only (0 is unknown); never elsewhere.</summary>
    public static bool IsLowPower(string platform, int processorMhz, int memoryMB) => platform switch
    {
        "Android" => (processorMhz != 0 && processorMhz < 1250) || (memoryMB != 0 && memoryMB < 1200),
        "IPhonePlayer" => memoryMB != 0 && memoryMB < 1200,
        _ => false,
    };

    /// <inheritdoc />
    protected override void Awake() => MatchQuality();

    /// <summary>Takes the decision from the engine's figures, then sets the frame-rate target and the atlas variant.</summary>
    public void MatchQuality()
    {
        var platform = Application.RunningPlatform;
        if (IsLowPower(platform, SystemInfo.ProcessorFrequency, SystemInfo.SystemMemorySize))
        {
            IsSDTexture = true;
            if (platform == "Android") DebugUtil.LogWarning("QualityManager: low-power device, the low-definition mode is chosen");
        }
        Application.TargetFrameRate = IsSDTexture ? 30 : 60;
        var assets = HostSeams.Assets;
        if (assets != null) assets.useSdAtlas = IsSDTexture;
    }

    /// <summary>Forgets the decision (tests).</summary>
    internal static void Reset() => IsSDTexture = false;

    /// <summary>Marks the device low-power (tests of a second creation).</summary>
    internal static void ForceLowPower() => IsSDTexture = true;
}
