namespace Moxaro.Engine.Ui;

/// <summary>A font at one weight: glyph metrics for layout and, when a backend drew its atlas, texture coordinates for drawing.</summary>
public abstract class FontFace
{
    /// <summary>The size the metrics are given at.</summary>
    public abstract float BaseSize { get; }

    /// <summary>The metrics of a code point; false when the face lacks it.</summary>
    public abstract bool TryGetGlyph(int codepoint, out GlyphMetrics glyph);

    /// <summary>True when the face can be drawn (a backend loaded its atlas).</summary>
    public virtual bool Drawable => false;
}
