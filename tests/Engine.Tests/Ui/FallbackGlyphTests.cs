/*
 * Follows a lacked character from a label's layout, through the face's pending list and
 * Fonts.Grow, to the quads finally drawn. A fake face with known advances stands in for a real
 * font and records each request for glyphs. Tests install it in the static Fonts, add labels, step
 * the UI so that the text is laid out and drawn, and only then grow, since a code point becomes
 * pending when a pass meets it. Another step is needed before the new glyphs show in the draw
 * list. The last two tests check the parsing of fontconfig charset text, which needs no scene.
 */
using System.Numerics;
using System.Text;
using Moxaro.Engine.Ui;
using Moxaro.Engine.Ui.Rendering;

namespace Moxaro.Engine.Tests.Ui;

/// <summary>Faces that take glyphs they lack from a fall-back font: what labels ask of them, and how drawn text follows once they grow.</summary>
public sealed class FallbackGlyphTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Holds ASCII; growing adds what its fall-back set has. Each glyph's uv x names its code point, so a quad tells what it draws.</summary>
    private sealed class FakeFace : GrowableFontFace
    {
        private readonly Dictionary<int, GlyphMetrics> _own = new();
        private readonly HashSet<int> _fallback;
        private readonly bool _hasFallback;

        public FakeFace(string fallback = "摩擦力弹性数量", bool hasFallback = true)
        {
            // Printable ASCII, 0x20 to 0x7E, is 50 wide, while glyphs added by growing are 100
            // wide, so a replaced question mark visibly moves the text after it.
            for (var c = 0x20; c < 0x7F; c++) _own[c] = Glyph(c, 50);
            _fallback = fallback.EnumerateRunes().Select(r => r.Value).ToHashSet();
            _hasFallback = hasFallback;
        }

        public List<int[]> Asked { get; } = new();

        public override float BaseSize => 100f;

        public override bool Drawable => true;

        protected override bool CanGrow => _hasFallback;

        /// <summary>
        /// Undoes the division made in Glyph. 0x110000 is one more than the highest Unicode code
        /// point, so uv x stays below 1, and rounding removes the float error: 'x' is 120, stored
        /// as about 0.000108 and read back as 120.
        /// </summary>
        public static int CodepointOf(Vector2 uvMin) => (int)MathF.Round(uvMin.X * 0x110000);

        private static GlyphMetrics Glyph(int cp, float advance) =>
            new(advance, 0, 0, advance, 100, new Vector2(cp / (float)0x110000, 0), new Vector2(cp / (float)0x110000, 1));

        protected override bool TryGetOwnGlyph(int codepoint, out GlyphMetrics glyph) => _own.TryGetValue(codepoint, out glyph);

        protected override bool AddGlyphs(IReadOnlyList<int> codepoints)
        {
            // The request is recorded before it is answered, so tests can also see those that add
            // nothing. The result is true if at least one glyph was added, even when others were
            // lacking.
            Asked.Add(codepoints.ToArray());
            var added = false;
            foreach (var cp in codepoints)
            {
                if (!_fallback.Contains(cp)) continue;
                _own[cp] = Glyph(cp, 100);
                added = true;
            }
            return added;
        }
    }

    private Text Label(string text, FontStyle style = FontStyle.Normal)
    {
        var rt = UiScene.Add(_ui.Root, "label", Vector2.Zero, new Vector2(500, 120));
        var t = rt.Node.AddComponent<Text>();
        // This equals the fake face's BaseSize, so glyph advances appear unscaled in vertex
        // positions. Wrapping is off to keep the text on one line, which Drawn relies on when it
        // sorts by x.
        t.fontSize = 100;
        t.wrap = false;
        t.fontStyle = style;
        t.text = text;
        return t;
    }

    /// <summary>The glyphs the last pass drew with a face, left to right, with their left edges.</summary>
    private static List<(string Glyph, float X)> Drawn(FontFace face)
    {
        var list = UiSystem.DrawList;
        var drawn = new List<(string, float)>();
        foreach (var cmd in list.Commands)
        {
            if (!ReferenceEquals(cmd.Texture, face)) continue;
            // Each glyph is a quad of four vertices, and the first one supplies the left edge.
            // Both uv corners carry the same x, so the code point could be read from any of the
            // four.
            for (var v = cmd.FirstVertex; v < cmd.FirstVertex + cmd.VertexCount; v += 4)
                drawn.Add((char.ConvertFromUtf32(FakeFace.CodepointOf(list.Vertices[v].Uv)), list.Vertices[v].Position.X));
        }
        // Sorted by x alone, so the glyphs of labels that overlap come out interleaved.
        return drawn.OrderBy(d => d.Item2).ToList();
    }

    private static string Glyphs(FontFace face) => string.Concat(Drawn(face).Select(d => d.Glyph));

    [Theory]
    [InlineData("Level 12", "")]
    [InlineData("摩擦力 [0.5]", "摩擦力")]
    [InlineData("数量 数量 数", "数量")]
    [InlineData("a\tb\r\u0085c", "")]
    [InlineData("😀 x 中", "😀中")]
    public void A_label_asks_the_face_once_for_each_code_point_it_lacks(string text, string asked)
    {
        var face = new FakeFace();
        Fonts.Install(face, null);
        Label(text);
        // Several frames meet the same text again, and one text repeats its characters, yet each
        // code point is pending once, in the order first met. Control characters are not asked
        // for, and a surrogate pair counts as one code point.
        _ui.Step(3);
        Assert.Equal(asked.EnumerateRunes().Select(r => r.Value), face.Pending);
    }

    [Fact]
    public void A_lacked_glyph_draws_as_a_question_mark_until_the_face_grows_then_as_itself_with_the_text_laid_out_again()
    {
        var face = new FakeFace();
        Fonts.Install(face, null);
        Label("摩x");
        _ui.Step();
        Assert.Equal("?x", Glyphs(face));
        // The distance from the question mark to 'x' is the mark's advance of 50; after growing it
        // is the real glyph's 100, hence the 50 added below.
        var narrow = Drawn(face)[1].X - Drawn(face)[0].X;

        var version = Fonts.Version;
        Assert.True(Fonts.Grow());
        Assert.Equal(version + 1, Fonts.Version);
        _ui.Step();
        Assert.Equal("摩x", Glyphs(face));
        Assert.Equal(narrow + 50, Drawn(face)[1].X - Drawn(face)[0].X, 3);

        // Nothing new met: the next frames leave the faces and the cached layouts alone.
        _ui.Step();
        Assert.False(Fonts.Grow());
        Assert.Equal(version + 1, Fonts.Version);
    }

    [Fact]
    public void A_code_point_the_fallback_lacks_is_asked_for_once_and_keeps_its_question_mark()
    {
        var face = new FakeFace();
        Fonts.Install(face, null);
        var label = Label("龘x");
        var version = Fonts.Version;
        // Repeated frames keep meeting the lacked character, but the face must remember that it
        // has asked: Asked ends with one entry, and the version stays put because nothing was
        // added.
        for (var frame = 0; frame < 4; frame++)
        {
            _ui.Step();
            Assert.False(Fonts.Grow());
        }
        Assert.Equal(new[] { new[] { (int)'龘' } }, face.Asked);
        Assert.Equal(version, Fonts.Version);
        Assert.Equal("?x", Glyphs(face));

        // A later text with it and a new one asks only for the new one.
        label.text = "龘力";
        _ui.Step();
        Assert.True(Fonts.Grow());
        Assert.Equal(new[] { (int)'力' }, face.Asked[^1]);
        _ui.Step();
        Assert.Equal("?力", Glyphs(face));
    }

    [Fact]
    public void Without_a_fallback_font_nothing_is_gathered_and_lacked_glyphs_still_draw_as_question_marks()
    {
        var face = new FakeFace(hasFallback: false);
        Fonts.Install(face, null);
        Label("弹性 1");
        _ui.Step(2);
        Assert.Empty(face.Pending);
        Assert.False(Fonts.Grow());
        Assert.Empty(face.Asked);
        Assert.Equal("??1", Glyphs(face));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_grow_serves_both_weights_and_a_shared_face_grows_once(bool shared)
    {
        var regular = new FakeFace();
        // With one face in both slots, the two labels' characters gather in a single request; with
        // two faces, each is asked only for what its own weight drew.
        var bold = shared ? regular : new FakeFace();
        Fonts.Install(regular, bold);
        Label("弹性");
        Label("数量", FontStyle.Bold);
        _ui.Step();
        Assert.True(Fonts.Grow());
        if (shared)
        {
            Assert.Single(regular.Asked);
            Assert.Equal("弹性数量".Order(), regular.Asked[0].Select(c => (char)c).Order());
        }
        else
        {
            Assert.Equal(new[] { new[] { (int)'弹', (int)'性' } }, regular.Asked);
            Assert.Equal(new[] { new[] { (int)'数', (int)'量' } }, bold.Asked);
        }
        _ui.Step();
        var drawn = new StringBuilder(Glyphs(regular));
        if (!shared) drawn.Append(Glyphs(bold));
        // Both labels sit at the same place, so their glyphs mix when sorted by x; the characters
        // are compared as an ordered set of letters, not as text.
        Assert.Equal("弹性数量".Order(), drawn.ToString().Order());
    }

    [Theory]
    [InlineData("20-7e a0 4e00-9fa5", 0x20, true)]
    [InlineData("20-7e a0 4e00-9fa5", 0x7E, true)]
    [InlineData("20-7e a0 4e00-9fa5", 0x7F, false)]
    [InlineData("20-7e a0 4e00-9fa5", 0x1F, false)]
    [InlineData("20-7e a0 4e00-9fa5", 0xA0, true)]
    [InlineData("20-7e a0 4e00-9fa5", 0xA1, false)]
    [InlineData("20-7e a0 4e00-9fa5", 0x4E2D, true)]
    [InlineData("20-7e a0 4e00-9fa5", 0x9FA6, false)]
    [InlineData("4e00-9fa5 20-7e\n", 0x41, true)]
    [InlineData("20 1f600-1f64f", 0x1F600, true)]
    public void Fontconfig_charset_text_tells_what_a_file_has(string charset, int codepoint, bool has)
    {
        // Numbers are hexadecimal and both range ends are included, so 7e is covered and 7f is
        // not. Ranges need not ascend from one to the next, and a trailing newline is accepted.
        var coverage = FontCoverage.Parse(charset);
        Assert.NotNull(coverage);
        Assert.Equal(has, coverage.Contains(codepoint));
    }

    /// <summary>
    /// One bad token rejects the whole text, even after a good range. A reversed range, a doubled
    /// dash and blank text also give null and not an empty coverage.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("20-7e zz")]
    [InlineData("7e-20")]
    [InlineData("20--7e")]
    public void Charset_text_not_in_fontconfig_form_gives_no_coverage(string charset) => Assert.Null(FontCoverage.Parse(charset));
}
