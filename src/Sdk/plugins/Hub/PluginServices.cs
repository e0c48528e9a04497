using Nubrix;

namespace ZorvikU3DSDK;

/// <summary>The plug-in layer as the host start-up reaches it: the hub and the ad rules; the services still to come answer with nothing.</summary>
public sealed class PluginServices : IPluginServices
{
    /// <inheritdoc />
    public IAttributionPlugin? adjustPlugin => SDK.GetInstance().adjustPlugin;

    /// <inheritdoc />
    public bool HapticsActive => HapticsManager.Active;

    /// <inheritdoc />
    public void InitializeHub(bool isLowPowerDevice) => SDK.GetInstance().Initialize(isLowPowerDevice);

    /// <inheritdoc />
    public void InitAdRules() => ADManager.Initialize();

    /// <inheritdoc />
    public void InitNotifications() => NotificationManager.Initialize();

    /// <inheritdoc />
    public void InitStore() => Store.Initialize();

    /// <inheritdoc />
    public void HapticsInit() => HapticsManager.Init();

    /// <inheritdoc />
    public void Haptics(HapticTypes type) => HapticsManager.Haptics(type);
}
