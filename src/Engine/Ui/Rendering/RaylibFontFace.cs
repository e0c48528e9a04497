using System.Numerics;
using Moxaro.Engine.Diagnostics;
using Raylib_cs;

namespace Moxaro.Engine.Ui.Rendering;

/// <summary>A TrueType face rasterised by raylib into a glyph atlas (or raylib's built-in font), with its metrics.</summary>
internal sealed unsafe class RaylibFontFace : FontFace, IDisposable
{
    private const int RasterSize = 64;
    private readonly Dictionary<int, GlyphMetrics> _glyphs = new();
    private readonly Font _font;
    private readonly bool _owned;

    private RaylibFontFace(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        var pad = font.GlyphPadding;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            var advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            _glyphs[g.Value] = new GlyphMetrics(
                advance,
                g.OffsetX - pad,
                g.OffsetY - pad,
                r.Width + 2 * pad,
                r.Height + 2 * pad,
                new Vector2((r.X - pad) / tw, (r.Y - pad) / th),
                new Vector2((r.X + r.Width + pad) / tw, (r.Y + r.Height + pad) / th));
        }
    }

    /// <summary>The GL texture of the glyph atlas.</summary>
    public uint TextureId => _font.Texture.Id;

    /// <inheritdoc />
    public override float BaseSize => _font.BaseSize;

    /// <inheritdoc />
    public override bool Drawable => _font.Texture.Id != 0;

    /// <inheritdoc />
    public override bool TryGetGlyph(int codepoint, out GlyphMetrics glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Loads a face from a font file, or raylib's built-in font when the path is null or the file fails.</summary>
    public static RaylibFontFace Load(string? path)
    {
        if (path != null)
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, RasterSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(&font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new RaylibFontFace(font, owned: true);
            }
            EngineLog.Warning($"The font '{path}' could not be loaded; text uses raylib's own font.");
        }
        return new RaylibFontFace(Raylib.GetFontDefault(), owned: false);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        // Symbols the labels use: bullet, ellipsis, arrows, star, heart, check mark, infinity.
        list.AddRange(new[] { 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x2665, 0x2713, 0x221E, 0x2212 });
        return list.ToArray();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
