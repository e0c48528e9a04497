namespace Moxaro.Game.Play;

/// <summary>How a held element is carried: the drag plane's height, the speed kept on release and the size while held.</summary>
public struct PickSetting
{
    /// <summary>Drag plane 3.5 high, no speed kept on release, 1.5 times the size while held, growing at 0.15 a second.</summary>
    public static PickSetting defaultSettings => new() { pickHeight = 3.5f, dropVelocity = 0f, scale = 1.5f, scaleVelocity = 0.15f };

    /// <summary>Height of the plane in which a held element is dragged, and the lift of the automatic match.</summary>
    public float pickHeight;

    /// <summary>Factor applied to the drag speed when an element is let go.</summary>
    public float dropVelocity;

    /// <summary>Size factor of a held element.</summary>
    public float scale;

    /// <summary>Rate of the held element's size change, per second.</summary>
    public float scaleVelocity;
}
