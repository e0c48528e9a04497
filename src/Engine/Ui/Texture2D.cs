namespace Moxaro.Engine.Ui;

/// <summary>An image for the UI: its size plus encoded PNG bytes or raw RGBA pixels; the backend uploads it on first use.</summary>
public sealed class Texture2D
{
    /// <summary>A texture from encoded PNG bytes of a known size.</summary>
    public Texture2D(string name, int width, int height, byte[]? png)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Png = png;
    }

    /// <summary>A texture from raw RGBA pixels, rows from the top.</summary>
    public static Texture2D FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size.", nameof(rgba));
        return new Texture2D(name, width, height, null) { Rgba = rgba };
    }

    /// <summary>The texture's name (for logs).</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>PNG bytes, or null.</summary>
    public byte[]? Png { get; }

    /// <summary>Raw RGBA pixels (rows from the top), or null.</summary>
    public byte[]? Rgba { get; private init; }

    /// <summary>The backend's object behind it once uploaded.</summary>
    public object? Native { get; set; }
}
