using Moxaro.Engine.Diagnostics;
using Raylib_cs;

namespace Moxaro.Engine.Ui.Rendering;

/// <summary>A TrueType file that raylib rasterises glyph bitmaps from; its bytes are read once, when first needed.</summary>
internal sealed unsafe class RaylibFontFile
{
    private const int IdeographicSpace = 0x3000;
    private byte[]? _data;
    private bool _unreadable;

    /// <summary>A file by path, with the code points it has when fontconfig told them; nothing is read yet.</summary>
    public RaylibFontFile(string path, FontCoverage? coverage = null)
    {
        Path = path;
        Coverage = coverage;
    }

    /// <summary>The file's path.</summary>
    public string Path { get; }

    /// <summary>The code points the file has; null when unknown.</summary>
    public FontCoverage? Coverage { get; }

    /// <summary>Rasterises code points at a pixel size and appends their glyphs, whose bitmaps the caller then owns; with <paramref name="onlyPresent"/> the ones the file lacks are left out. False when the file cannot be read.</summary>
    public bool Rasterise(ReadOnlySpan<int> codepoints, int size, bool onlyPresent, List<GlyphInfo> into)
    {
        if (onlyPresent && Coverage != null)
        {
            var has = new List<int>(codepoints.Length);
            foreach (var c in codepoints)
            {
                if (Coverage.Contains(c)) has.Add(c);
            }
            codepoints = has.ToArray();
        }
        if (codepoints.IsEmpty) return true;
        if (_data == null && !_unreadable)
        {
            try
            {
                _data = File.ReadAllBytes(Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"The font '{Path}' could not be read ({e.Message}).");
                _unreadable = true;
            }
        }
        if (_data == null) return false;
        GlyphInfo* glyphs;
        fixed (byte* data = _data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, _data.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return false;
        // raylib leaves a glyph the file lacks without a bitmap, so a dropped entry has nothing to free; it does the
        // same to blank glyphs other than the space, of which the ideographic space is one em wide by definition.
        for (var i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            if (!onlyPresent || g.Image.Data != null) into.Add(g);
            else if (g.Value == IdeographicSpace && Coverage?.Contains(IdeographicSpace) == true)
            {
                g.AdvanceX = size;
                into.Add(g);
            }
        }
        Raylib.MemFree(glyphs);
        return true;
    }
}
