using System.Numerics;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>A signed distance to a shape in art units: negative inside, positive outside.</summary>
public delegate float Shape(Vector2 p);

/// <summary>A colour at a point in art units.</summary>
public delegate Vector4 Paint(Vector2 p);

/// <summary>A small rasteriser: fills shapes given as distance functions, anti-aliased by coverage, composited over in premultiplied RGBA.</summary>
/// <remarks>Art is drawn in its own units (y down); <see cref="Scale"/> maps them to pixels, so the same art renders at full and half definition.</remarks>
public sealed class Painter
{
    private readonly float[] _px;

    /// <summary>A transparent canvas of a size in art units, rendered at a scale.</summary>
    public Painter(int artWidth, int artHeight, float scale)
    {
        ArtWidth = artWidth;
        ArtHeight = artHeight;
        Scale = scale;
        Width = Math.Max(1, (int)MathF.Round(artWidth * scale));
        Height = Math.Max(1, (int)MathF.Round(artHeight * scale));
        _px = new float[Width * Height * 4];
    }

    /// <summary>Width in art units.</summary>
    public int ArtWidth { get; }

    /// <summary>Height in art units.</summary>
    public int ArtHeight { get; }

    /// <summary>Pixels per art unit.</summary>
    public float Scale { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Fills a shape with one colour.</summary>
    public void Fill(Shape shape, Vector4 color) => Fill(shape, _ => color);

    /// <summary>Fills a shape with a paint, its edge anti-aliased over one pixel.</summary>
    public void Fill(Shape shape, Paint paint)
    {
        var inv = 1f / Scale;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv);
                var d = shape(p) * Scale;
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0) continue;
                Blend(x, y, paint(p), coverage);
            }
        }
    }

    /// <summary>Fills a shape with a soft edge of <paramref name="blur"/> art units each way (shadows and glows).</summary>
    public void Soft(Shape shape, Vector4 color, float blur)
    {
        var inv = 1f / Scale;
        blur = MathF.Max(blur, inv);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv);
                var d = shape(p);
                if (d >= blur) continue;
                var t = Math.Clamp((d + blur) / (2 * blur), 0f, 1f);
                var coverage = 1f - t * t * (3 - 2 * t);
                Blend(x, y, color, coverage);
            }
        }
    }

    /// <summary>Draws the outline of a shape, <paramref name="width"/> art units wide, centred on its edge.</summary>
    public void Stroke(Shape shape, float width, Vector4 color) => Fill(p => MathF.Abs(shape(p)) - width * 0.5f, color);

    private void Blend(int x, int y, Vector4 c, float coverage)
    {
        var a = c.W * coverage;
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var keep = 1f - a;
        _px[i] = c.X * a + _px[i] * keep;
        _px[i + 1] = c.Y * a + _px[i + 1] * keep;
        _px[i + 2] = c.Z * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>The canvas as straight-alpha 8-bit RGBA, rows from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = _px[i * 4 + 3];
            if (a <= 0.0001f) continue;
            bytes[i * 4] = B(_px[i * 4] / a);
            bytes[i * 4 + 1] = B(_px[i * 4 + 1] / a);
            bytes[i * 4 + 2] = B(_px[i * 4 + 2] / a);
            bytes[i * 4 + 3] = B(a);
        }
        return bytes;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The bounds (min, max) of a shape's inside, sampled every two pixels; the canvas when it is empty.</summary>
    public (Vector2 Min, Vector2 Max) Bounds(Shape shape)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var step = 2f / Scale;
        for (var y = 0f; y <= ArtHeight; y += step)
        {
            for (var x = 0f; x <= ArtWidth; x += step)
            {
                var p = new Vector2(x, y);
                if (shape(p) > 0) continue;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return min.X > max.X ? (Vector2.Zero, new Vector2(ArtWidth, ArtHeight)) : (min, max);
    }
}
