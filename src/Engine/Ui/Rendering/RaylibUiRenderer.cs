using System.Diagnostics;
using System.Runtime.InteropServices;
using Moxaro.Engine.Diagnostics;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Moxaro.Engine.Ui.Rendering;

/// <summary>Draws the frame's UI geometry with raylib: textured quads in drawing order, clipped by scissor rectangles.</summary>
internal sealed unsafe class RaylibUiRenderer : IDisposable
{
    private const int QuadsPerChunk = 1024;
    // Chinese, as the labels that need it are. The character asked for (U+4E2D) ranks above the language in fontconfig's
    // matching, so a face that has it wins even where no installed face claims the language in full.
    private const string FallbackPattern = "sans:lang=zh-cn:charset=4e2d";
    private static bool s_fcMissingWarned;
    private static bool s_noFallbackWarned;
    private readonly List<RTexture> _uploaded = new();
    private RaylibFontFace? _regular;
    private RaylibFontFace? _bold;
    private Task<PreparedFaces>? _prepared;

    /// <summary>Starts finding and rasterising the text faces on a worker, so the work overlaps opening the window; <see cref="Open"/> waits for it.</summary>
    public void Prepare() => _prepared ??= Task.Run(FindAndRasterise);

    /// <summary>Loads the text faces (found through fontconfig, raylib's own font when none is found), with a fall-back face for what they lack, and installs them.</summary>
    public void Open()
    {
        var prepared = (_prepared ?? Task.FromResult(FindAndRasterise())).GetAwaiter().GetResult();
        _prepared = null;
        // Packing uploads the atlases, which needs the window's GL context.
        _regular = RaylibFontFace.Complete(prepared.Regular, prepared.RegularPath);
        _bold = prepared.BoldPath == prepared.RegularPath ? _regular : RaylibFontFace.Complete(prepared.Bold, prepared.BoldPath);
        Fonts.Install(_regular, _bold);
    }

    private sealed record PreparedFaces(string? RegularPath, RaylibFontFace? Regular, string? BoldPath, RaylibFontFace? Bold);

    private static PreparedFaces FindAndRasterise()
    {
        var regularPath = FindFont("DejaVu Sans") ?? FindFont("sans-serif");
        var boldPath = FindFont("DejaVu Sans:bold") ?? regularPath;
        var fallback = regularPath == null ? null : FindFallback();
        if (fallback == null && !s_noFallbackWarned)
        {
            s_noFallbackWarned = true;
            EngineLog.Warning($"No fall-back font was found (fc-match '{FallbackPattern}'); characters the text font lacks show as '?'.");
        }
        // Both weights take from the same fall-back file: the common ones have no bold.
        var bold = boldPath == regularPath ? null : Task.Run(() => RaylibFontFace.Rasterise(boldPath, fallback));
        var regular = RaylibFontFace.Rasterise(regularPath, fallback);
        return new PreparedFaces(regularPath, regular, boldPath, bold?.GetAwaiter().GetResult());
    }

    /// <summary>Asks fontconfig for the file of a font pattern; null when fontconfig is missing or finds nothing readable.</summary>
    internal static string? FindFont(string pattern)
    {
        var path = FcMatch("%{file}", pattern)?.Trim();
        return Usable(path) ? path : null;
    }

    /// <summary>Asks fontconfig for a face with the characters of <see cref="FallbackPattern"/>; null when the face it answers lacks them.</summary>
    private static RaylibFontFile? FindFallback()
    {
        var output = FcMatch("%{file}\n%{charset}", FallbackPattern);
        if (output == null) return null;
        var lines = output.Split('\n', 2);
        var path = lines[0].Trim();
        // fontconfig answers its best face even when none has the characters asked for.
        var coverage = FontCoverage.Parse(lines.Length > 1 ? lines[1] : null);
        return Usable(path) && coverage != null && coverage.Contains(0x4E2D) ? new RaylibFontFile(path, coverage) : null;
    }

    // raylib reads TrueType and OpenType files, not collections.
    private static bool Usable(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? FcMatch(string format, string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(format);
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            return output;
        }
        catch (Exception e)
        {
            if (!s_fcMissingWarned) EngineLog.Warning($"fc-match is not available ({e.Message}); text uses raylib's own font.");
            s_fcMissingWarned = true;
            return null;
        }
    }

    /// <summary>Draws the last UI pass.</summary>
    public void Draw()
    {
        // Glyphs added to an atlas move the old ones, under geometry already built: build it again.
        if (Fonts.Grow()) UiSystem.RunPass();
        var list = UiSystem.DrawList;
        if (list.Commands.Count == 0) return;
        var height = Loop.Screen.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var vertices = list.Vertices;
        foreach (var cmd in list.Commands)
        {
            var (id, flipV) = Resolve(cmd.Texture);
            if (id == 0) continue;
            if (cmd.Clipped)
            {
                var x = (int)MathF.Floor(cmd.Clip.xMin);
                var y = (int)MathF.Floor(height - cmd.Clip.yMax);
                Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(cmd.Clip.xMax) - x, (int)MathF.Ceiling(height - cmd.Clip.yMin) - y);
            }
            var end = cmd.FirstVertex + cmd.VertexCount;
            for (var start = cmd.FirstVertex; start < end; start += QuadsPerChunk * 4)
            {
                var stop = Math.Min(end, start + QuadsPerChunk * 4);
                Rlgl.CheckRenderBatchLimit(stop - start);
                Rlgl.SetTexture(id);
                Rlgl.Begin((int)DrawMode.Quads);
                for (var i = start; i < stop; i++)
                {
                    ref var v = ref vertices[i];
                    var c = v.Rgba;
                    Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                    Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            if (cmd.Clipped)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private (uint Id, bool FlipV) Resolve(object? texture)
    {
        switch (texture)
        {
            case null:
                return (Rlgl.GetTextureIdDefault(), false);
            case RaylibFontFace face:
                return (face.TextureId, false);
            case FontFace:
                return (0, false);
            case Texture2D t:
                return (Upload(t), false);
            case Moxaro.Engine.Rendering.RenderTexture rt when rt.Native is RenderTexture2D target:
                // Render targets come out upside down.
                return (target.Texture.Id, true);
            default:
                return (0, false);
        }
    }

    private uint Upload(Texture2D t)
    {
        if (t.Native is RTexture known) return known.Id;
        RTexture tex;
        if (t.Png != null && PngDecoding.Take(t.Png) is { } ahead)
        {
            tex = Raylib.LoadTextureFromImage(ahead);
            Raylib.UnloadImage(ahead);
        }
        else if (t.Png != null)
        {
            var image = Raylib.LoadImageFromMemory(".png", t.Png);
            if (image.Data == null)
            {
                EngineLog.Error($"The texture '{t.Name}' could not be decoded.");
                t.Native = default(RTexture);
                return 0;
            }
            tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        else if (t.Rgba != null)
        {
            fixed (byte* p = t.Rgba)
            {
                var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        else
        {
            t.Native = default(RTexture);
            return 0;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        t.Native = tex;
        _uploaded.Add(tex);
        return tex.Id;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var t in _uploaded) Raylib.UnloadTexture(t);
        _uploaded.Clear();
        _regular?.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
        _regular = _bold = null;
        Fonts.Reset();
    }
}
