namespace Moxaro.Game.Play;

/// <summary>The speeds of the tray's moves, in world units per second.</summary>
public struct VelocitySetting
{
    /// <summary>8 into the slots, 8 to the centre, thrown out at 10.</summary>
    public static VelocitySetting defaultSettings => new() { matchPoint = 8f, centerPoint = 8f, fireVelocity = 10f };

    /// <summary>Speed at which an element flies into its tray slot.</summary>
    public float matchPoint;

    /// <summary>Speed at which a pair flies to the tray's centre.</summary>
    public float centerPoint;

    /// <summary>Speed of an element thrown out of the tray.</summary>
    public float fireVelocity;
}
