using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Rendering;

/// <summary>Draws one primitive mesh at its node with a flat colour under the scene's light.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The shape drawn.</summary>
    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;

    /// <summary>The object's colour.</summary>
    public Color Color = Color.White;

    /// <summary>0 for matte, up to 1 for a strong highlight.</summary>
    public float Gloss = 0.3f;

    /// <summary>Optional texture offset along u (animated tray lids).</summary>
    public float TextureOffset;
}
