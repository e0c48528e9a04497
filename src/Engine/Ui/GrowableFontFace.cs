namespace Moxaro.Engine.Ui;

/// <summary>A face that takes the glyphs it lacks from a fall-back font: code points asked for while text is laid out are gathered, and added in one go by <see cref="Grow"/>.</summary>
internal abstract class GrowableFontFace : FontFace
{
    private readonly HashSet<int> _asked = new();
    private readonly List<int> _pending = new();

    /// <summary>True when there is a fall-back font to take glyphs from.</summary>
    protected abstract bool CanGrow { get; }

    /// <summary>The code points met and lacked since the last <see cref="Grow"/>, in the order they were met.</summary>
    public IReadOnlyList<int> Pending => _pending;

    /// <summary>The metrics of a code point the face holds now; false when it lacks it.</summary>
    protected abstract bool TryGetOwnGlyph(int codepoint, out GlyphMetrics glyph);

    /// <summary>Adds what the fall-back font has of these code points; true when any glyph was added.</summary>
    protected abstract bool AddGlyphs(IReadOnlyList<int> codepoints);

    /// <inheritdoc />
    public sealed override bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
    {
        if (TryGetOwnGlyph(codepoint, out glyph)) return true;
        // Each code point is asked of the fall-back font once; one it lacks stays missing.
        if (CanGrow && IsPrintable(codepoint) && _asked.Add(codepoint)) _pending.Add(codepoint);
        return false;
    }

    /// <summary>Adds the glyphs met since the last call; true when the face changed and laid-out text must be redone.</summary>
    public bool Grow()
    {
        if (_pending.Count == 0) return false;
        try
        {
            return AddGlyphs(_pending);
        }
        finally
        {
            _pending.Clear();
        }
    }

    private static bool IsPrintable(int codepoint) =>
        codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0x7F and <= 0x9F) and not (>= 0xD800 and <= 0xDFFF);
}
