using Nubrix;

namespace ZorvikU3DSDK;

/// <summary>What the host runtime uses of the plug-in layer: the hub, notifications, ad rules, shop bridge, attribution and haptics.</summary>
public interface IPluginServices
{
    /// <summary>The plug-in hub's one-time initialisation; it sets the threads' culture and starts the deep links among its services.</summary>
    void InitializeHub(bool isLowPowerDevice);

    /// <summary>The attribution plug-in, or null when the hub has none.</summary>
    IAttributionPlugin? adjustPlugin { get; }

    /// <summary>The local notifications' one-time hook-up.</summary>
    void InitNotifications();

    /// <summary>The game-side ad rules' one-time hook-up.</summary>
    void InitAdRules();

    /// <summary>The shop-catalogue bridge's one-time hook-up.</summary>
    void InitStore();

    /// <summary>Whether the vibration facade is initialised.</summary>
    bool HapticsActive { get; }

    /// <summary>Initialises the vibration facade.</summary>
    void HapticsInit();

    /// <summary>Plays one vibration of that kind while the facade is active.</summary>
    void Haptics(HapticTypes type);
}
