namespace Moxaro.Engine.Loop;

/// <summary>Screen orientation, with the engine's numeric codes.</summary>
public enum ScreenOrientation
{
    /// <summary>Not known.</summary>
    Unknown = 0,
    /// <summary>Upright portrait.</summary>
    Portrait = 1,
    /// <summary>Portrait turned upside down.</summary>
    PortraitUpsideDown = 2,
    /// <summary>Landscape, turned left.</summary>
    LandscapeLeft = 3,
    /// <summary>Landscape, turned right.</summary>
    LandscapeRight = 4,
    /// <summary>Follows the device.</summary>
    AutoRotation = 5,
}
