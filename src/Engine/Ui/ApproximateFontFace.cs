namespace Moxaro.Engine.Ui;

/// <summary>Fixed, plausible glyph widths with no art: lets text lay out the same on every machine when no window draws it.</summary>
public sealed class ApproximateFontFace : FontFace
{
    private readonly float _extra;

    /// <summary>A face; bold glyphs run a little wider.</summary>
    public ApproximateFontFace(bool bold) => _extra = bold ? 0.04f : 0f;

    /// <inheritdoc />
    public override float BaseSize => 100f;

    /// <inheritdoc />
    public override bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
    {
        var w = codepoint switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' or 'I' => 0.3f,
            'm' or 'w' or 'M' or 'W' => 0.86f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.64f,
            _ => 0.56f,
        } + _extra;
        glyph = new GlyphMetrics(w * 100f, 0, 0, w * 90f, 100f, default, default);
        return true;
    }
}
