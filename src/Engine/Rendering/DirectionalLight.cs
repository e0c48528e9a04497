using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Rendering;

/// <summary>A directional light shining along its node's forward axis, plus the scene's ambient term.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Light colour.</summary>
    public Color Color = new(1f, 0.97f, 0.92f);

    /// <summary>Light intensity.</summary>
    public float Intensity = 0.72f;

    /// <summary>Ambient colour added everywhere.</summary>
    public Color Ambient = new(0.36f, 0.38f, 0.45f);
}
