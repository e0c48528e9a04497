using Moxaro.Engine.Rendering;

namespace Moxaro.Engine.Ui;

/// <summary>Draws a whole texture, or a render texture that a camera draws into, over its rect.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown when no render texture is set.</summary>
    public Texture2D? texture;

    /// <summary>A camera's target shown live; wins over <see cref="texture"/>.</summary>
    public RenderTexture? renderTexture;

    /// <summary>The part of the texture shown, in 0..1 (v from the top).</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Populate(UiMeshBuilder mesh, in Rect rect)
    {
        object? tex = renderTexture != null && !renderTexture.Released ? renderTexture : texture;
        if (tex == null) return;
        mesh.Rect(tex, rect, uvRect.min, uvRect.max, color);
    }
}
