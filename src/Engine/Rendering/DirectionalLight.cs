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

    /// <summary>The light a camera draws with: the first of <paramref name="lights"/> on a layer the camera sees, else the first of all, else none.</summary>
    /// <remarks>A camera that draws its own small world (a preview) brings its own light on its own layer, which the main view never uses.</remarks>
    public static DirectionalLight? For(Camera camera, IReadOnlyList<DirectionalLight> lights)
    {
        for (var i = 0; i < lights.Count; i++)
        {
            if ((camera.CullingMask & (1 << lights[i].Node.Layer)) != 0) return lights[i];
        }
        return lights.Count > 0 ? lights[0] : null;
    }
}
