/*
 * Draws layered sprites by handing shapes and colours to the painter the caller passes in. The
 * class keeps no state, so the result depends on the arguments and on draw order: glows and
 * shadows go first, bodies next, details last, each covering what lies beneath. Coins come from
 * IconArt.CoinAt, and Style supplies the outlined bodies, marks and glows. Coordinates are fixed
 * per drawing, so the painter's area must suit them; GiftBox instead scales its layout by a size
 * argument.
 */
using System.Numerics;
using static Moxaro.ContentBuild.Sprites.Palette;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>Goods, piggy bank, gift boxes, chests, level markers and effects of the common atlas.</summary>
public static class GoodsArt
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Coins piled by amount: 1 a single coin, 2 a stack, 3 a pile, 4 a sack.</summary>
    public static void Coins(Painter g, int size)
    {
        switch (size)
        {
            case 1:
                IconArt.CoinAt(g, V(80, 80), 54);
                break;
            case 2:
                // Stacks from the bottom up, at y = 118, 100 and 82, so each disc overlaps the one
                // below it and leaves its front edge showing.
                for (var i = 0; i < 3; i++) Disc(g, V(80, 118 - i * 18), 50, 18);
                IconArt.CoinAt(g, V(96, 52), 34);
                break;
            case 3:
                for (var i = 0; i < 4; i++) Disc(g, V(56, 126 - i * 16), 40, 15);
                for (var i = 0; i < 3; i++) Disc(g, V(108, 126 - i * 16), 40, 15);
                IconArt.CoinAt(g, V(80, 56), 36);
                IconArt.CoinAt(g, V(44, 64), 22);
                break;
            // Any size other than 1, 2 or 3 ends up here and draws the sack.
            default:
                Style.Blob(g, Sdf.Union(Sdf.Ellipse(V(80, 104), 56, 44), Sdf.Box(V(80, 54), V(22, 14), 8)), Brown);
                g.Fill(Sdf.Box(V(80, 66), V(26, 5), 4), Dark(Brown, 0.4f));
                IconArt.CoinAt(g, V(80, 106), 30);
                IconArt.CoinAt(g, V(40, 130), 20);
                IconArt.CoinAt(g, V(124, 128), 20);
                break;
        }
    }

    private static void Disc(Painter g, Vector2 c, float rx, float ry)
    {
        // The paler inner ellipse is smaller and raised by 3, which leaves a thicker rim at the
        // bottom. With ry = 18 its half height is about 11.2, so the rim is about 9.8 below and
        // 3.8 above.
        Style.Blob(g, Sdf.Ellipse(c, rx, ry), Gold, outline: 4, gloss: false);
        g.Fill(Sdf.Ellipse(c - V(0, 3), rx * 0.78f, ry * 0.62f), Alpha(Light(Gold, 0.45f), 0.9f));
    }

    /// <summary>A wooden chest: 1 small, 2 with gold, 3 golden with gems.</summary>
    public static void Chest(Painter g, int kind)
    {
        var wood = kind == 3 ? Gold : Brown;
        var band = kind == 3 ? Purple : Hex("#8E9AAF");
        if (kind >= 2) Style.Glow(g, V(80, 70), 72, Alpha(Yellow, 0.7f));
        Style.Blob(g, Sdf.Rect(22, 72, 116, 66, 12), wood);
        // The lid is a well-rounded rectangle cut at y = 70, which gives a domed top and a flat
        // edge just above the body's top at 72.
        Style.Blob(g, Sdf.Intersect(Sdf.Rect(22, 32, 116, 70, 30), Sdf.Above(70)), Light(wood, 0.08f), shadow: false);
        if (kind >= 2)
        {
            IconArt.CoinAt(g, V(62, 58), 18);
            IconArt.CoinAt(g, V(96, 54), 20);
        }
        // The bands run from y = 34 to 138, down to the body's lower edge. Drawn after the coins,
        // they overlap the coins' outer sides.
        foreach (var x in new[] { 42f, 118f }) Style.Mark(g, Sdf.Rect(x - 7, 34, 14, 104, 4), band, Dark(band, 0.5f), 2.5f);
        Style.Blob(g, Sdf.Rect(66, 66, 28, 30, 7), band, outline: 3.5f, shadow: false);
        g.Fill(Sdf.Circle(V(80, 80), 5), Dark(band, 0.6f));
        if (kind == 3) Style.Blob(g, Sdf.Star(V(80, 110), 4, 12, 5, 1), Hex("#7FE0FF"), outline: 3, shadow: false);
    }

    /// <summary>A gift box: kind 1 blue with a red ribbon, 2 gold with a purple one; opened with its lid up and light inside.</summary>
    public static void GiftBox(Painter g, int kind, bool open, float size = 128)
    {
        var k = size / 128f;
        // Has no translation, so it scales offsets as well as positions; the lid's move below
        // relies on that.
        Vector2 P(float x, float y) => new(x * k, y * k);
        var box = kind == 2 ? Gold : Blue;
        var ribbon = kind == 2 ? Purple : Red;
        if (open)
        {
            Style.Glow(g, P(64, 58), 56 * k, Alpha(Yellow, 0.9f));
            for (var i = 0; i < 7; i++)
            {
                // Spreads seven rays 24 degrees apart, from -162 to -18 degrees, with i = 3
                // pointing straight up because y grows downward.
                var a = -MathF.PI * 0.9f + i * MathF.PI * 0.8f / 6f;
                g.Fill(Sdf.Segment(P(64, 60), P(64, 60) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 50 * k, 3 * k), Alpha(White, 0.55f));
            }
        }
        Style.Blob(g, Sdf.Rect(24 * k, 62 * k, 80 * k, 54 * k, 8 * k), box, outline: 5 * k);
        Style.Mark(g, Sdf.Rect(56 * k, 62 * k, 16 * k, 54 * k, 2 * k), ribbon, Dark(ribbon, 0.5f), 2.5f * k);
        // The closed lid is centred on (64, 56). Opening moves it by (-6, -20) to (58, 36), the
        // same point it then turns about, so it tilts in place; change the move and the pivot
        // together.
        var lid = Sdf.Rect(16 * k, 44 * k, 96 * k, 24 * k, 8 * k);
        // Lifted and tipped back a little, staying inside the sprite.
        if (open) lid = Sdf.Turn(Sdf.Move(lid, P(-6, -20)), P(58, 36), -0.22f);
        Style.Blob(g, lid, Light(box, 0.08f), outline: 5 * k, shadow: false);
        if (!open)
        {
            Style.Mark(g, Sdf.Rect(56 * k, 44 * k, 16 * k, 24 * k, 2 * k), ribbon, Dark(ribbon, 0.5f), 2.5f * k);
            // Joining both loops and the knot into one shape first gives the bow a single outline,
            // with no seams between its parts.
            var bow = Sdf.Union(Sdf.Turn(Sdf.Ellipse(P(48, 34), 16 * k, 10 * k), P(48, 34), 0.5f), Sdf.Turn(Sdf.Ellipse(P(80, 34), 16 * k, 10 * k), P(80, 34), -0.5f), Sdf.Circle(P(64, 40), 8 * k));
            Style.Blob(g, bow, ribbon, outline: 4 * k, shadow: false);
        }
        else
        {
            IconArt.CoinAt(g, P(52, 58), 12 * k);
            Style.Blob(g, Sdf.Star(P(78, 52), 5, 14 * k, 6 * k, 2 * k), Yellow, outline: 3 * k, shadow: false);
        }
    }

    /// <summary>The piggy bank: 0 plain (empty), 1 filling with a coin on its way in, 2 full and glowing, 3 broken open.</summary>
    public static void Piggy(Painter g, int state)
    {
        if (state == 2) Style.Glow(g, V(80, 84), 80, Alpha(Yellow, 0.8f));
        // Ears and legs are merged with the body before painting, so one outline runs round the
        // whole silhouette.
        var body = Sdf.Union(Sdf.Ellipse(V(78, 92), 58, 46),
            Sdf.Offset(Sdf.Polygon(V(42, 58), V(50, 26), V(70, 52)), 4),
            Sdf.Offset(Sdf.Polygon(V(86, 50), V(104, 24), V(112, 58)), 4),
            Sdf.Rect(40, 118, 18, 26, 7), Sdf.Rect(94, 118, 18, 26, 7));
        // Cut before painting so the outline follows the crack. The wedge starts at y = 40, above
        // the body's top at 46, so it breaks through the back and takes in the coin slot, which is
        // therefore not drawn in this state.
        if (state == 3) body = Sdf.Subtract(body, Sdf.Polygon(V(60, 40), V(76, 70), V(68, 84), V(88, 104), V(96, 40)));
        Style.Blob(g, body, Pink);
        Style.Blob(g, Sdf.Ellipse(V(130, 96), 16, 14), Light(Pink, 0.1f), outline: 4, shadow: false);
        g.Fill(Sdf.Ellipse(V(126, 96), 3, 5), Dark(Pink, 0.5f));
        g.Fill(Sdf.Ellipse(V(135, 96), 3, 5), Dark(Pink, 0.5f));
        g.Fill(Sdf.Circle(V(104, 80), 5), Navy);
        g.Fill(Sdf.Circle(V(105.5f, 78.5f), 1.8f), White);
        g.Fill(Sdf.Ellipse(V(112, 100), 7, 4), Alpha(Red, 0.45f));
        if (state != 3) g.Fill(Sdf.Rect(64, 52, 30, 7, 3.5f), Dark(Pink, 0.55f));
        switch (state)
        {
            case 1:
                // Centred over the slot, which spans x = 64 to 94, with its lower edge at 47, just
                // short of the slot's top at 52.
                IconArt.CoinAt(g, V(79, 30), 17);
                break;
            case 2:
                IconArt.CoinAt(g, V(58, 40), 16);
                IconArt.CoinAt(g, V(96, 34), 18);
                IconArt.CoinAt(g, V(77, 22), 15);
                Sparkle(g, V(132, 34), 14);
                Sparkle(g, V(26, 50), 10);
                break;
            case 3:
                IconArt.CoinAt(g, V(78, 56), 16);
                IconArt.CoinAt(g, V(56, 26), 14);
                IconArt.CoinAt(g, V(104, 22), 14);
                break;
        }
    }

    /// <summary>A four-pointed twinkle with a glow.</summary>
    public static void Sparkle(Painter g, Vector2 c, float r)
    {
        Style.Glow(g, c, r * 1.6f, Alpha(Light(Yellow, 0.5f), 0.8f));
        g.Fill(Sdf.Star(c, 4, r, r * 0.28f, r * 0.06f), Light(Yellow, 0.7f));
        g.Fill(Sdf.Circle(c, r * 0.22f), White);
    }

    /// <summary>A sunburst of rays that fades outward.</summary>
    public static void Burst(Painter g)
    {
        var c = V(64, 64);
        // Opacity depends on distance from the centre: 0.9 there, about 0.52 at 31 and 0 at 62,
        // the star's outer radius. The clamp keeps the base from going negative, where a
        // fractional power would give NaN.
        g.Fill(Sdf.Star(c, 12, 62, 16, 0, MathF.PI / 12), p => new Vector4(1, 0.96f, 0.7f, 0.9f * MathF.Pow(Math.Clamp(1 - Vector2.Distance(p, c) / 62f, 0, 1), 0.8f)));
        Style.Glow(g, c, 40, Alpha(White, 0.9f));
    }

    /// <summary>A soft white glow.</summary>
    public static void Glow(Painter g) => Style.Glow(g, V(64, 64), 62, White);

    /// <summary>A level marker: 0 still to come, 1 reached, 2 the current one.</summary>
    public static void LevelNode(Painter g, int state)
    {
        var c = V(48, 48);
        if (state == 2) Style.Glow(g, c, 46, Alpha(Yellow, 0.9f));
        // States other than 1 and 2 get the grey fill and no mark.
        var fill = state switch { 1 => Green, 2 => Gold, _ => Light(Gray, 0.2f) };
        Style.Blob(g, Sdf.Circle(c, 30), fill, outline: 5);
        if (state == 1) Style.WhiteMark(g, Sdf.Polyline(5, V(34, 48), V(44, 58), V(62, 38)), 3);
        if (state == 2) Style.WhiteMark(g, Sdf.Star(c, 5, 16, 7, 2), 3);
    }
}
