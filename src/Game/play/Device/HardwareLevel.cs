namespace Moxaro.Game.Play;

/// <summary>The device tier, which picks the render resolution and the anti-aliasing level.</summary>
public enum HardwareLevel
{
    /// <summary>Low-end device.</summary>
    Low = 0,
    /// <summary>Mid-range device.</summary>
    Medium = 1,
    /// <summary>High-end device.</summary>
    High = 2,
    /// <summary>Flagship device.</summary>
    VeryHigh = 3,
}
