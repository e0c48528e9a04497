using System.Numerics;

namespace Moxaro.Engine.Ui;

/// <summary>A named region of a texture, with a pivot, nine-slice borders and a pixel density.</summary>
public sealed class Sprite
{
    /// <summary>A sprite over a region of a texture (pixels, origin at the texture's top-left).</summary>
    public Sprite(string name, Texture2D texture, Rect textureRect, Vector4 border = default, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        this.name = name;
        this.texture = texture;
        this.textureRect = textureRect;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>The sprite's name.</summary>
    public string name { get; }

    /// <summary>The texture it samples.</summary>
    public Texture2D texture { get; }

    /// <summary>Its region in the texture, in pixels from the top-left.</summary>
    public Rect textureRect { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Texture pixels per 100 canvas units of native size (100 for full-definition art, 50 for half).</summary>
    public float pixelsPerUnit { get; }

    /// <summary>The pivot as a fraction of the sprite.</summary>
    public Vector2 pivot { get; }

    /// <summary>The size in canvas units at which the art is meant to be shown.</summary>
    public Vector2 nativeSize => textureRect.size * (100f / pixelsPerUnit);

    /// <summary>The borders in canvas units.</summary>
    public Vector4 nativeBorder => border * (100f / pixelsPerUnit);

    /// <summary>Texture coordinates of the region (0..1, v from the top): min corner and max corner.</summary>
    public (Vector2 Min, Vector2 Max) uv =>
        (new Vector2(textureRect.x / texture.Width, textureRect.y / texture.Height),
         new Vector2(textureRect.xMax / texture.Width, textureRect.yMax / texture.Height));

    /// <inheritdoc />
    public override string ToString() => name;
}
