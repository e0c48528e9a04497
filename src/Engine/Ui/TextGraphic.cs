/*
 * Turns a string into positioned glyph quads in three cached stages. Cache parses the text into
 * styled characters, Place breaks them into lines and stores glyph positions, and Populate adds
 * the quads to the mesh, outline copies first. The size properties run the same line breaker but
 * write to separate measuring lists, so asking for a size leaves the placed layout intact.
 * BreakLines and EndLine read the parsed characters directly, so Cache has to run before them.
 */
using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Engine.Ui;

/// <summary>A text label: wraps, aligns and draws its text with the installed font faces, optionally with an outline.</summary>
public abstract class TextGraphic : Graphic
{
    private string _text = string.Empty;
    private float _fontSize = 32f;
    private List<StyledChar> _chars = new();
    private List<Placed> _glyphs = new();
    private List<float> _lineWidths = new();
    private List<int> _starts = new();
    private List<int> _ends = new();
    private List<float> _measure = new();
    private List<int> _measureStarts = new();
    private List<int> _measureEnds = new();
    private object? _cacheOwner;
    private int _charsVersion = -1;
    /// <summary>
    /// Goes up on a real text change and feeds both cache keys; assigning an equal string leaves it
    /// alone, so the layout is kept.
    /// </summary>
    private int _textVersion;
    /// <summary>
    /// The inputs of the last placement. The default value can't match a real key, because its size
    /// is 0 while the font size is kept above 0, so resetting to default forces a new placement.
    /// </summary>
    private (int Text, int Font, float W, float H, float Size, FontStyle Style, TextAnchor Align, bool Wrap, float Spacing, bool Rich) _placedKey;

    /// <summary>
    /// TopLeft is measured from the rect's top-left corner with y growing downwards, before any
    /// outline offset or label transparency.
    /// </summary>
    private readonly record struct Placed(int Codepoint, bool Bold, Vector2 TopLeft, bool HasColor, Color Color);

    /// <summary>The text shown.</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            _textVersion++;
        }
    }

    /// <summary>Height of the letters in canvas units.</summary>
    public float fontSize
    {
        get => _fontSize;
        // Zero, negative and NaN sizes all fail the test and become 1.
        set => _fontSize = value > 0 ? value : 1f;
    }

    /// <summary>The weight of the whole text.</summary>
    public FontStyle fontStyle;

    /// <summary>Where the text block sits in the rect.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Break lines at spaces to fit the rect's width.</summary>
    public bool wrap = true;

    /// <summary>Line advance as a multiple of the normal one.</summary>
    public float lineSpacing = 1f;

    /// <summary>Width of the outline drawn around the letters, in canvas units; 0 for none.</summary>
    public float outlineWidth;

    /// <summary>Colour of the outline.</summary>
    public Color outlineColor = Color.Black;

    /// <summary>Read &lt;b&gt; and &lt;color=#RRGGBB&gt; markup instead of showing it.</summary>
    public bool supportRichText;

    /// <summary>The number of lines at the rect's current width.</summary>
    public int lineCount
    {
        get
        {
            Cache();
            BreakLines(rectTransform.rect.width, wrap, _measure, _measureStarts, _measureEnds);
            return _measure.Count;
        }
    }

    /// <summary>
    /// At size 32 and spacing 1 a line advances 38.4 units.
    /// </summary>
    private float LineHeight => _fontSize * 1.2f * lineSpacing;

    private (List<StyledChar> chars, List<Placed> glyphs, List<float> lines) Cache()
    {
        if (!ReferenceEquals(_cacheOwner, this))
        {
            // A copied label shares the source's caches; give the copy its own.
            _chars = new List<StyledChar>();
            _glyphs = new List<Placed>();
            _lineWidths = new List<float>();
            _starts = new List<int>();
            _ends = new List<int>();
            _measure = new List<float>();
            _measureStarts = new List<int>();
            _measureEnds = new List<int>();
            _cacheOwner = this;
            _charsVersion = -1;
            _placedKey = default;
        }
        // Packs the parser's inputs into one number: bit 0 is the markup switch, bit 30 is bold
        // and the text version sits between. Version 3 with markup and no bold gives 3 * 2 + 1 =
        // 7.
        var key = _textVersion * 2 + (supportRichText ? 1 : 0) + (fontStyle == FontStyle.Bold ? 1 << 30 : 0);
        if (_charsVersion != key)
        {
            RichTextParser.Parse(_text, supportRichText, fontStyle == FontStyle.Bold, _chars);
            _charsVersion = key;
            _placedKey = default;
        }
        return (_chars, _glyphs, _lineWidths);
    }

    private static FontFace Face(bool bold) => bold ? Fonts.Bold : Fonts.Regular;

    /// <summary>
    /// A missing glyph is measured as '?', the same substitute Emit draws, so spacing and drawing
    /// agree; without either glyph the width is 0.
    /// </summary>
    private float Advance(in StyledChar c)
    {
        var face = Face(c.Bold);
        if (!face.TryGetGlyph(c.Codepoint, out var g) && !face.TryGetGlyph('?', out g)) return 0;
        return g.Advance * (_fontSize / face.BaseSize);
    }

    /// <summary>Breaks the characters into lines for a width (no limit when not positive): line widths, first and past-last indices.</summary>
    private void BreakLines(float maxWidth, bool wrapLines, List<float> widths, List<int> starts, List<int> ends)
    {
        var chars = _chars;
        widths.Clear();
        starts.Clear();
        ends.Clear();
        float x = 0, widthAtSpace = 0;
        var lastSpace = -1;
        var lineStart = 0;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Codepoint == '\n')
            {
                // The newline belongs to neither line. Text ending in one therefore gets a last
                // empty line, and empty text still counts as one line.
                EndLine(lineStart, i, x, widths, starts, ends);
                x = 0;
                lastSpace = -1;
                lineStart = i + 1;
                continue;
            }
            var adv = Advance(c);
            if (c.Codepoint == ' ')
            {
                // A space never starts a wrap itself, even past the limit; it only marks where the
                // line may be cut and how wide it was before it.
                lastSpace = i;
                widthAtSpace = x;
            }
            else if (wrapLines && maxWidth > 0 && x + adv > maxWidth + 0.01f && i > lineStart)
            {
                // With a limit of 50 and 10 per character, "abc defg" overflows at 'e'. The line
                // is cut at the space with width 30, 'd' is measured again as 10, and 'e' brings
                // the new line to 20.
                if (lastSpace >= lineStart)
                {
                    EndLine(lineStart, lastSpace, widthAtSpace, widths, starts, ends);
                    lineStart = lastSpace + 1;
                    x = 0;
                    for (var k = lineStart; k < i; k++) x += Advance(chars[k]);
                }
                else
                {
                    // A word with no space before it is cut at the overflowing character. The i >
                    // lineStart test keeps at least one character on a line, however narrow the
                    // rect.
                    EndLine(lineStart, i, x, widths, starts, ends);
                    lineStart = i;
                    x = 0;
                }
                lastSpace = -1;
            }
            x += adv;
        }
        EndLine(lineStart, chars.Count, x, widths, starts, ends);
    }

    private void EndLine(int start, int end, float width, List<float> widths, List<int> starts, List<int> ends)
    {
        // Trailing spaces take no room when aligning.
        for (var k = end - 1; k >= start && _chars[k].Codepoint == ' '; k--) width -= Advance(_chars[k]);
        // Float subtraction may end just below zero, hence the floor. The stored end index still
        // includes the trailing spaces.
        widths.Add(MathF.Max(0, width));
        starts.Add(start);
        ends.Add(end);
    }

    /// <summary>The width the text needs without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            Cache();
            // A width of 0 with wrapping off leaves newlines as the only breaks.
            BreakLines(0, false, _measure, _measureStarts, _measureEnds);
            var max = 0f;
            foreach (var w in _measure) max = MathF.Max(max, w);
            return MathF.Ceiling(max + outlineWidth * 2);
        }
    }

    /// <summary>The height the text needs at the rect's current width.</summary>
    public float preferredHeight
    {
        get
        {
            Cache();
            BreakLines(rectTransform.rect.width, wrap, _measure, _measureStarts, _measureEnds);
            return MathF.Ceiling(_measure.Count * LineHeight + outlineWidth * 2);
        }
    }

    internal override float PreferredSize(int axis, in Rect rect) => axis == 0 ? preferredWidth : preferredHeight;

    private void Place(in Rect rect)
    {
        var (chars, glyphs, lines) = Cache();
        // Colours and outline are left out because Populate reads them afresh. Cache must run
        // before the comparison, as it clears the old key when the characters change.
        var key = (_textVersion, Fonts.Version, rect.width, rect.height, _fontSize, fontStyle, alignment, wrap, lineSpacing, supportRichText);
        if (_placedKey == key) return;
        _placedKey = key;
        glyphs.Clear();
        BreakLines(rect.width, wrap, lines, _starts, _ends);
        var lh = LineHeight;
        var blockHeight = lines.Count * lh;
        var a = (int)alignment;
        // Relies on the anchors being numbered row by row in threes: 5 gives 5 % 3 = 2, so 1
        // (right), and 5 / 3 = 1, so 0.5 (middle).
        var hAlign = (a % 3) * 0.5f;
        var vAlign = (a / 3) * 0.5f;
        var top = (rect.height - blockHeight) * vAlign;
        for (var line = 0; line < lines.Count; line++)
        {
            var x = (rect.width - lines[line]) * hAlign;
            // Centres the letters in the line's advance: (38.4 - 32) / 2 = 3.2 at size 32.
            var y = top + line * lh + (lh - _fontSize) * 0.5f;
            for (var i = _starts[line]; i < _ends[line]; i++)
            {
                var c = chars[i];
                glyphs.Add(new Placed(c.Codepoint, c.Bold, new Vector2(x, y), c.HasColor, c.Color));
                x += Advance(c);
            }
        }
    }

    internal override void Populate(UiMeshBuilder mesh, in Rect rect)
    {
        Place(rect);
        var (_, glyphs, _) = Cache();
        if (outlineWidth > 0)
        {
            var o = outlineWidth;
            // Eight copies, 45 degrees apart, go in before the letters; a width of 2 shifts the
            // diagonal ones by about 1.41 on both axes.
            for (var k = 0; k < 8; k++)
            {
                var ang = k * MathF.PI / 4f;
                var off = new Vector2(MathF.Cos(ang) * o, MathF.Sin(ang) * o);
                var oc = outlineColor.WithAlpha(outlineColor.A * color.A);
                foreach (var g in glyphs) Emit(mesh, rect, g, off, oc);
            }
        }
        foreach (var g in glyphs)
        {
            // Markup replaces the label's colour but is still multiplied by its alpha, so the
            // whole label fades together.
            var c = g.HasColor ? g.Color.WithAlpha(g.Color.A * color.A) : color;
            Emit(mesh, rect, g, Vector2.Zero, c);
        }
    }

    private void Emit(UiMeshBuilder mesh, in Rect rect, in Placed p, Vector2 offset, Color c)
    {
        if (p.Codepoint == ' ') return;
        var face = Face(p.Bold);
        if (!face.Drawable) return;
        if (!face.TryGetGlyph(p.Codepoint, out var g) && !face.TryGetGlyph('?', out g)) return;
        if (g.Width <= 0 || g.Height <= 0) return;
        var s = _fontSize / face.BaseSize;
        var x0 = rect.xMin + p.TopLeft.X + g.OffsetX * s + offset.X;
        // Flips from y-down placement to the rect's y-up space; the quad then starts at its lower
        // edge, one glyph height below.
        var yTop = rect.yMax - p.TopLeft.Y - g.OffsetY * s + offset.Y;
        var r = new Rect(x0, yTop - g.Height * s, g.Width * s, g.Height * s);
        mesh.Rect(face, r, g.UvMin, g.UvMax, c);
    }
}
