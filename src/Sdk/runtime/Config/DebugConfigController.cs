namespace ZorvikU3DSDK;

/// <summary>The developer configuration asset; nothing in the application reads it.</summary>
public sealed class DebugConfigController
{
    /// <summary>The resource path of the asset.</summary>
    public const string AssetPath = "Settings/DebugConfigController";

    private static DebugConfigController? s_instance;

    /// <summary>Largest energy for developer runs.</summary>
    public int _maxEnergy = 5;

    /// <summary>The asset, loaded on first use and cached; null while it is missing or unreadable.</summary>
    public static DebugConfigController? Instance => s_instance ??= HostSettings.Load<DebugConfigController>(AssetPath);

    /// <summary>Forgets the cached asset; for tests.</summary>
    internal static void Reset() => s_instance = null;
}
