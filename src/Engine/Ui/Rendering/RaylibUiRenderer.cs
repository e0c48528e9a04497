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
    private readonly List<RTexture> _uploaded = new();
    private RaylibFontFace? _regular;
    private RaylibFontFace? _bold;

    /// <summary>Loads the text faces (found through fontconfig, raylib's own font when none is found) and installs them.</summary>
    public void Open()
    {
        var regularPath = FindFont("DejaVu Sans") ?? FindFont("sans-serif");
        var boldPath = FindFont("DejaVu Sans:bold") ?? regularPath;
        _regular = RaylibFontFace.Load(regularPath);
        _bold = boldPath == regularPath ? _regular : RaylibFontFace.Load(boldPath);
        Fonts.Install(_regular, _bold);
    }

    /// <summary>Asks fontconfig for the file of a font pattern; null when fontconfig is missing or finds nothing readable.</summary>
    internal static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? path : null;
        }
        catch (Exception e)
        {
            EngineLog.Warning($"fc-match is not available ({e.Message}); text uses raylib's own font.");
            return null;
        }
    }

    /// <summary>Draws the last UI pass.</summary>
    public void Draw()
    {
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
        if (t.Png != null)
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
