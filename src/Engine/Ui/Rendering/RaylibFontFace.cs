using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Moxaro.Engine.Diagnostics;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Moxaro.Engine.Ui.Rendering;

/// <summary>A TrueType face rasterised by raylib into one glyph atlas (or raylib's built-in font), with its metrics; glyphs the file lacks are added from a fall-back file as text asks for them.</summary>
internal sealed unsafe class RaylibFontFace : GrowableFontFace, IDisposable
{
    private const int RasterSize = 64;
    // raylib's own padding for TrueType atlases.
    private const int Padding = 4;
    private readonly Dictionary<int, GlyphMetrics> _glyphs = new();
    // The bitmaps the atlas is packed from: the primary file's set first, then what the fall-back file added.
    private readonly List<GlyphInfo> _bitmaps = new();
    private readonly RaylibFontFile? _fallback;
    private readonly bool _ownsAtlas;
    private RTexture _atlas;
    // Packed on the worker that rasterised the face, waiting for the GL thread's upload.
    private PackedAtlas? _prepacked;

    private RaylibFontFace(RaylibFontFile? fallback)
    {
        _fallback = fallback;
        _ownsAtlas = true;
        BaseSize = RasterSize;
    }

    private RaylibFontFace(Font builtIn)
    {
        _atlas = builtIn.Texture;
        BaseSize = builtIn.BaseSize;
        for (var i = 0; i < builtIn.GlyphCount; i++) Put(builtIn.Glyphs[i], builtIn.Recs[i], builtIn.GlyphPadding);
    }

    /// <summary>The GL texture of the glyph atlas.</summary>
    public uint TextureId => _atlas.Id;

    /// <summary>The glyph atlas itself, sampled trilinear from its mip chain; the render benchmark copies its pixels.</summary>
    public RTexture Atlas => _atlas;

    /// <inheritdoc />
    public override float BaseSize { get; }

    /// <inheritdoc />
    public override bool Drawable => _atlas.Id != 0;

    /// <inheritdoc />
    protected override bool CanGrow => _fallback != null && _ownsAtlas;

    /// <inheritdoc />
    protected override bool TryGetOwnGlyph(int codepoint, out GlyphMetrics glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Loads a face from a font file, or raylib's built-in font when the path is null or the file fails; the fall-back file, when given, supplies glyphs the face lacks.</summary>
    public static RaylibFontFace Load(string? path, RaylibFontFile? fallback) => Complete(Rasterise(path, fallback), path);

    /// <summary>Rasterises a face's glyphs without touching the GL context, so it may run on a worker; null when the path is null or the file fails.</summary>
    public static RaylibFontFace? Rasterise(string? path, RaylibFontFile? fallback)
    {
        if (path == null) return null;
        var face = new RaylibFontFace(fallback);
        if (new RaylibFontFile(path).Rasterise(Codepoints(), RasterSize, onlyPresent: false, face._bitmaps) && face._bitmaps.Count > 0)
        {
            // The atlas is packed here too; the GL thread only uploads it.
            face._prepacked = face.PackImage();
            return face;
        }
        face.Dispose();
        return null;
    }

    /// <summary>Packs a rasterised face into its atlas on the GL thread; raylib's built-in font when there is none or packing fails.</summary>
    public static RaylibFontFace Complete(RaylibFontFace? rasterised, string? path)
    {
        if (rasterised != null && rasterised.CompletePack()) return rasterised;
        rasterised?.Dispose();
        if (path != null) EngineLog.Warning($"The font '{path}' could not be loaded; text uses raylib's own font.");
        return new RaylibFontFace(Raylib.GetFontDefault());
    }

    private bool CompletePack()
    {
        var packed = _prepacked;
        _prepacked = null;
        if (packed == null) return Pack();
        using (packed) return Upload(packed);
    }

    /// <inheritdoc />
    protected override bool AddGlyphs(IReadOnlyList<int> codepoints)
    {
        var started = Stopwatch.GetTimestamp();
        var before = _bitmaps.Count;
        var wanted = new int[codepoints.Count];
        for (var i = 0; i < wanted.Length; i++) wanted[i] = codepoints[i];
        if (!_fallback!.Rasterise(wanted, RasterSize, onlyPresent: true, _bitmaps) || _bitmaps.Count == before) return false;
        if (Pack())
        {
            EngineLog.Log($"Font atlas: {_bitmaps.Count - before} glyphs added from '{_fallback.Path}', {_bitmaps.Count} in all, {_atlas.Width}x{_atlas.Height}, in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms.");
            return true;
        }
        // No atlas for them: they stay missing, and the one drawn so far stays in use.
        EngineLog.Warning($"The font atlas could not take {_bitmaps.Count - before} more glyphs; they show as '?'.");
        for (var i = before; i < _bitmaps.Count; i++) Raylib.UnloadImage(_bitmaps[i].Image);
        _bitmaps.RemoveRange(before, _bitmaps.Count - before);
        return false;
    }

    /// <summary>Packs every bitmap into a new atlas texture and takes its metrics; the old atlas stays when that fails.</summary>
    private bool Pack()
    {
        using var packed = PackImage();
        return packed != null && Upload(packed);
    }

    // The half of packing that needs no GL context: the atlas image, its glyph rectangles and its mip chain.
    private PackedAtlas? PackImage()
    {
        var count = _bitmaps.Count;
        Rectangle* recs = null;
        Raylib_cs.Image image;
        fixed (GlyphInfo* glyphs = CollectionsMarshal.AsSpan(_bitmaps))
        {
            image = Raylib.GenImageFontAtlas(glyphs, &recs, count, RasterSize, Padding, 0);
        }
        var packed = new PackedAtlas(image, recs, count);
        if (image.Data == null || recs == null || !AllPacked(recs, image.Width, image.Height))
        {
            packed.Dispose();
            return null;
        }
        packed.BuildMipChain();
        return packed;
    }

    // The GL half: uploads the packed atlas and takes the glyph metrics from it.
    private bool Upload(PackedAtlas packed)
    {
        if (packed.Count != _bitmaps.Count) return false;
        var texture = packed.Load();
        if (texture.Id == 0) return false;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _atlas = texture;
        _glyphs.Clear();
        for (var i = 0; i < packed.Count; i++) Put(_bitmaps[i], packed.Recs[i], Padding);
        return true;
    }

    // An atlas image with its rectangles, and the mip chain averaged from it (2x2 to 1): the driver's own generation takes 40-70 ms a face on software GL.
    private sealed class PackedAtlas(Raylib_cs.Image image, Rectangle* recs, int count) : IDisposable
    {
        private byte* _chain;
        private int _levels;

        public Rectangle* Recs { get; private set; } = recs;

        public int Count { get; } = count;

        public void BuildMipChain()
        {
            var channels = Channels(image.Format);
            if (channels == 0 || image.Mipmaps != 1) return;
            var levels = 1;
            long total = 0;
            for (int w = image.Width, h = image.Height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2), levels++)
            {
                total += (long)w * h * channels;
                if (w == 1 && h == 1) break;
            }
            var data = (byte*)Raylib.MemAlloc((uint)total);
            if (data == null) return;
            var size = (long)image.Width * image.Height * channels;
            Buffer.MemoryCopy(image.Data, data, size, size);
            var src = data;
            for (int level = 1, w = image.Width, h = image.Height; level < levels; level++)
            {
                var dst = src + (long)w * h * channels;
                var w2 = Math.Max(1, w / 2);
                var h2 = Math.Max(1, h / 2);
                Halve(src, w, h, dst, w2, h2, channels);
                src = dst;
                w = w2;
                h = h2;
            }
            _chain = data;
            _levels = levels;
        }

        // With no chain (a format it does not average, or no memory for it) the driver makes the mipmaps.
        public RTexture Load()
        {
            if (_chain != null)
            {
                var chain = new Raylib_cs.Image { Data = _chain, Width = image.Width, Height = image.Height, Mipmaps = _levels, Format = image.Format };
                return Raylib.LoadTextureFromImage(chain);
            }
            var plain = Raylib.LoadTextureFromImage(image);
            if (plain.Id != 0) Raylib.GenTextureMipmaps(&plain);
            return plain;
        }

        public void Dispose()
        {
            if (_chain != null) Raylib.MemFree(_chain);
            _chain = null;
            if (image.Data != null) Raylib.UnloadImage(image);
            image.Data = null;
            if (Recs != null) Raylib.MemFree(Recs);
            Recs = null;
        }

        private static int Channels(PixelFormat format) => format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
    }

    private static void Halve(byte* src, int w, int h, byte* dst, int w2, int h2, int channels)
    {
        var stride = w * channels;
        for (var y = 0; y < h2; y++)
        {
            var row0 = src + (long)Math.Min(2 * y, h - 1) * stride;
            var row1 = src + (long)Math.Min(2 * y + 1, h - 1) * stride;
            var o = dst + (long)y * w2 * channels;
            for (var x = 0; x < w2; x++)
            {
                var a = Math.Min(2 * x, w - 1) * channels;
                var b = Math.Min(2 * x + 1, w - 1) * channels;
                for (var c = 0; c < channels; c++) o[x * channels + c] = (byte)((row0[a + c] + row0[b + c] + row1[a + c] + row1[b + c] + 2) >> 2);
            }
        }
    }

    // raylib gives a glyph that found no room an empty rectangle.
    private bool AllPacked(Rectangle* recs, int width, int height)
    {
        for (var i = 0; i < _bitmaps.Count; i++)
        {
            var r = recs[i];
            var img = _bitmaps[i].Image;
            if ((int)r.Width != img.Width || (int)r.Height != img.Height || r.X < 0 || r.Y < 0 || r.X + r.Width > width || r.Y + r.Height > height) return false;
        }
        return true;
    }

    private void Put(in GlyphInfo g, in Rectangle r, int pad)
    {
        var tw = (float)_atlas.Width;
        var th = (float)_atlas.Height;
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
        if (!_ownsAtlas) return;
        _prepacked?.Dispose();
        _prepacked = null;
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _atlas = default;
        foreach (var g in _bitmaps) Raylib.UnloadImage(g.Image);
        _bitmaps.Clear();
        _glyphs.Clear();
    }
}
