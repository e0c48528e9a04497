using System.Globalization;
using System.Numerics;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>The colours of the art and the shading rules that keep every sprite in one style.</summary>
public static class Palette
{
    /// <summary>A colour from "#RRGGBB", with an alpha.</summary>
    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        var v = uint.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Vector4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
    }

    /// <summary>Mixed towards white.</summary>
    public static Vector4 Light(Vector4 c, float t) => new(c.X + (1 - c.X) * t, c.Y + (1 - c.Y) * t, c.Z + (1 - c.Z) * t, c.W);

    /// <summary>Mixed towards a deep, slightly blue shade (outlines and shadows keep their hue).</summary>
    public static Vector4 Dark(Vector4 c, float t) => new(c.X * (1 - t) + 0.08f * t, c.Y * (1 - t) + 0.06f * t, c.Z * (1 - t) + 0.16f * t, c.W);

    /// <summary>The same colour with another alpha.</summary>
    public static Vector4 Alpha(Vector4 c, float a) => c with { W = a };

    /// <summary>Opaque white.</summary>
    public static readonly Vector4 White = new(1, 1, 1, 1);

    /// <summary>Hearts and warnings.</summary>
    public static readonly Vector4 Red = Hex("#FF4F6E");

    /// <summary>Coins and gold.</summary>
    public static readonly Vector4 Gold = Hex("#FFC63A");

    /// <summary>Stars.</summary>
    public static readonly Vector4 Yellow = Hex("#FFDB3D");

    /// <summary>Main buttons and bars.</summary>
    public static readonly Vector4 Green = Hex("#5DCB57");

    /// <summary>Secondary buttons.</summary>
    public static readonly Vector4 Blue = Hex("#3DA8F4");

    /// <summary>Offers and titles.</summary>
    public static readonly Vector4 Orange = Hex("#FF9A2E");

    /// <summary>Advertisements and specials.</summary>
    public static readonly Vector4 Purple = Hex("#9C6BFF");

    /// <summary>The piggy bank.</summary>
    public static readonly Vector4 Pink = Hex("#FF97B8");

    /// <summary>Switched-off and locked things.</summary>
    public static readonly Vector4 Gray = Hex("#A3ACB8");

    /// <summary>Panels.</summary>
    public static readonly Vector4 Cream = Hex("#FFF6E2");

    /// <summary>Wood and panel edges.</summary>
    public static readonly Vector4 Brown = Hex("#C98A4B");

    /// <summary>Deep blue of dark plates.</summary>
    public static readonly Vector4 Navy = Hex("#2B3A63");

    /// <summary>Teal of time.</summary>
    public static readonly Vector4 Teal = Hex("#35C7C0");
}
