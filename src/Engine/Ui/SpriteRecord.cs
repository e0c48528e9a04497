using System.Numerics;

namespace Moxaro.Engine.Ui;

/// <summary>One row of an atlas's sprite table: name, region in pixels from the page's top-left, nine-slice borders and pivot.</summary>
public sealed class SpriteRecord
{
    /// <summary>The sprite's name.</summary>
    public string name = string.Empty;

    /// <summary>Left edge in pixels.</summary>
    public float x;

    /// <summary>Top edge in pixels.</summary>
    public float y;

    /// <summary>Width in pixels.</summary>
    public float w;

    /// <summary>Height in pixels.</summary>
    public float h;

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border;

    /// <summary>The pivot as a fraction of the sprite.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
}
