using System.Numerics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Chooses a root canvas's scale factor: constant, or fitted to a reference resolution by width, height or between.</summary>
public sealed class CanvasScaler : Component
{
    /// <summary>How the scale factor is chosen.</summary>
    public enum ScaleMode
    {
        /// <summary>The scale factor is <see cref="scaleFactor"/>.</summary>
        ConstantPixelSize,
        /// <summary>The scale factor fits the reference resolution to the screen.</summary>
        ScaleWithScreenSize,
    }

    /// <summary>How the scale factor is chosen.</summary>
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>The design resolution in canvas units.</summary>
    public Vector2 referenceResolution = new(768f, 1365f);

    /// <summary>0 fits the width, 1 fits the height; values between blend the two in log space.</summary>
    public float matchWidthOrHeight;

    /// <summary>The scale factor in constant mode.</summary>
    public float scaleFactor = 1f;

    /// <summary>The scale factor for a screen of the given pixel size.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return scaleFactor;
        var logW = MathF.Log2(width / referenceResolution.X);
        var logH = MathF.Log2(height / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
