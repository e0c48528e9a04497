namespace Moxaro.Game.Play;

/// <summary>The tuning asset of the physics play ("PhysicsSettings"): materials, tray speeds, drag and tray placement.</summary>
/// <remarks>Fields are edited in place by the tuning panels; the systems read them every step, so edits take effect at once.</remarks>
public sealed class PhysicsSettings
{
    /// <summary>Name of the asset the game loads.</summary>
    public const string assetName = "PhysicsSettings";

    /// <summary>Material of the element colliders.</summary>
    public PhysicsSetting elementSetting = PhysicsSetting.defaultSettings;

    /// <summary>Material of the floor collider.</summary>
    public PhysicsSetting groundSetting = PhysicsSetting.defaultSettings;

    /// <summary>Material of the wall colliders.</summary>
    public PhysicsSetting borderSetting = PhysicsSetting.defaultSettings;

    /// <summary>Speeds of the tray's moves.</summary>
    public VelocitySetting velocitySetting = VelocitySetting.defaultSettings;

    /// <summary>How a held element is carried.</summary>
    public PickSetting pickSettings = PickSetting.defaultSettings;

    /// <summary>Where and how elements sit in the tray.</summary>
    public MatchSettings matchSettings = MatchSettings.defaultSettings;
}
