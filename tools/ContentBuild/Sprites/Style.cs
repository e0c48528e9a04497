using System.Numerics;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>The house look: a soft drop shadow, an outline in a deep shade of the fill, a top-lit gradient and a gloss on the upper part.</summary>
public static class Style
{
    private static readonly Vector4 Shadow = new(0.06f, 0.05f, 0.16f, 0.30f);

    /// <summary>A shaded shape in the house look.</summary>
    public static void Blob(Painter g, Shape s, Vector4 fill, float outline = 5f, bool shadow = true, bool gloss = true, float glossAmount = 0.5f)
    {
        var (min, max) = g.Bounds(s);
        if (shadow) g.Soft(Sdf.Move(Sdf.Offset(s, outline), new Vector2(0, outline * 0.9f)), Shadow, outline * 0.8f);
        if (outline > 0) g.Fill(Sdf.Offset(s, outline), Palette.Dark(fill, 0.55f));
        Gradient(g, s, Palette.Light(fill, 0.3f), Palette.Dark(fill, 0.12f), min.Y, max.Y);
        if (gloss) Gloss(g, s, min, max, outline, glossAmount);
    }

    /// <summary>A flat-shaded shape with an outline, for marks drawn on top of blobs.</summary>
    public static void Mark(Painter g, Shape s, Vector4 fill, Vector4 outlineColor, float outline = 4f)
    {
        if (outline > 0) g.Fill(Sdf.Offset(s, outline), outlineColor);
        var (min, max) = g.Bounds(s);
        Gradient(g, s, Palette.Light(fill, 0.15f), Palette.Dark(fill, 0.06f), min.Y, max.Y);
    }

    /// <summary>A white mark with a navy outline, readable on any button face.</summary>
    public static void WhiteMark(Painter g, Shape s, float outline = 5f) => Mark(g, s, Palette.White, Palette.Alpha(Palette.Navy, 0.9f), outline);

    /// <summary>Fills a shape with a vertical gradient between two heights.</summary>
    public static void Gradient(Painter g, Shape s, Vector4 top, Vector4 bottom, float y0, float y1)
    {
        var span = MathF.Max(1f, y1 - y0);
        g.Fill(s, p => Vector4.Lerp(top, bottom, Math.Clamp((p.Y - y0) / span, 0f, 1f)));
    }

    /// <summary>The shine on the upper part of a shape.</summary>
    public static void Gloss(Painter g, Shape s, Vector2 min, Vector2 max, float inset, float amount)
    {
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        var shine = Sdf.Intersect(Sdf.Offset(s, -MathF.Max(2f, inset * 0.6f)), Sdf.Ellipse(new Vector2((min.X + max.X) / 2, min.Y + h * 0.2f), w * 0.44f, h * 0.22f));
        g.Fill(shine, p => new Vector4(1, 1, 1, amount * Math.Clamp(1f - (p.Y - min.Y) / (h * 0.45f), 0f, 1f)));
    }

    /// <summary>A soft round glow.</summary>
    public static void Glow(Painter g, Vector2 c, float r, Vector4 color) =>
        g.Fill(Sdf.Circle(c, r), p => color with { W = color.W * MathF.Pow(Math.Clamp(1f - Vector2.Distance(p, c) / r, 0f, 1f), 1.6f) });
}
