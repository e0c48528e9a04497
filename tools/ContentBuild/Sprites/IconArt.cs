using System.Numerics;
using static Moxaro.ContentBuild.Sprites.Palette;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>The icons of the common atlas, drawn on a 128-unit square.</summary>
public static class IconArt
{
    private static Vector2 V(float x, float y) => new(x, y);

    private static readonly Vector2 C = V(64, 64);

    /// <summary>A heart.</summary>
    public static void Heart(Painter g) => Style.Blob(g, Sdf.Heart(V(64, 68), 86), Red);

    /// <summary>A heart with a lightning bolt: energy.</summary>
    public static void Energy(Painter g)
    {
        Heart(g);
        Style.WhiteMark(g, Bolt(V(64, 66), 0.55f), 3.5f);
    }

    /// <summary>A heart with an infinity mark: unlimited energy.</summary>
    public static void InfiniteHeart(Painter g)
    {
        Heart(g);
        Style.WhiteMark(g, Lemniscate(V(64, 64), 23, 6.5f), 3.5f);
    }

    /// <summary>A gold coin with an embossed star.</summary>
    public static void Coin(Painter g) => CoinAt(g, C, 48);

    /// <summary>A coin at a place and radius, in the house look.</summary>
    public static void CoinAt(Painter g, Vector2 c, float r)
    {
        Style.Blob(g, Sdf.Circle(c, r), Gold, outline: r * 0.1f);
        g.Stroke(Sdf.Circle(c, r * 0.72f), r * 0.08f, Alpha(Dark(Gold, 0.35f), 0.7f));
        Style.Mark(g, Sdf.Star(c + V(0, r * 0.04f), 5, r * 0.42f, r * 0.19f, r * 0.05f), Light(Gold, 0.55f), Alpha(Dark(Gold, 0.3f), 0.8f), r * 0.05f);
    }

    /// <summary>A yellow star.</summary>
    public static void Star(Painter g) => Style.Blob(g, Sdf.Star(V(64, 68), 5, 56, 25, 7), Yellow);

    /// <summary>An empty star slot.</summary>
    public static void StarEmpty(Painter g) => Style.Blob(g, Sdf.Star(V(64, 68), 5, 56, 25, 7), Alpha(Gray, 0.9f), gloss: false);

    /// <summary>A green round badge with a plus.</summary>
    public static void Plus(Painter g)
    {
        Style.Blob(g, Sdf.Circle(C, 48), Green);
        Style.WhiteMark(g, Cross(C, 26, 9, 0), 4);
    }

    /// <summary>A red round badge with a cross.</summary>
    public static void Close(Painter g)
    {
        Style.Blob(g, Sdf.Circle(C, 48), Red);
        Style.WhiteMark(g, Cross(C, 24, 9, MathF.PI / 4), 4);
    }

    /// <summary>Two white bars.</summary>
    public static void Pause(Painter g) => Style.WhiteMark(g, Sdf.Union(Sdf.Rect(34, 26, 22, 76, 9), Sdf.Rect(72, 26, 22, 76, 9)), 6);

    /// <summary>A gear.</summary>
    public static void Gear(Painter g)
    {
        var teeth = new List<Shape> { Sdf.Circle(C, 36) };
        for (var i = 0; i < 8; i++) teeth.Add(Sdf.Turn(Sdf.Box(V(64, 20), V(10, 14), 4), C, i * MathF.PI / 4));
        Style.Blob(g, Sdf.Subtract(Sdf.Union(teeth.ToArray()), Sdf.Circle(C, 15)), Hex("#8FA3C4"));
    }

    /// <summary>The advertisement mark: a screen with a play button.</summary>
    public static void Ad(Painter g) => AdAt(g, C, 1f);

    private static void AdAt(Painter g, Vector2 c, float k)
    {
        Style.Blob(g, Sdf.Box(c, V(50, 38) * k, 14 * k), Purple, outline: 5 * k);
        Style.WhiteMark(g, Sdf.Offset(Sdf.Polygon(c + V(-12, -20) * k, c + V(22, 0) * k, c + V(-12, 20) * k), 4 * k), 3 * k);
    }

    /// <summary>The advertisement mark crossed out.</summary>
    public static void NoAds(Painter g)
    {
        AdAt(g, C + V(0, 2), 0.86f);
        var ring = Sdf.Union(Sdf.Ring(C, 50, 10), Sdf.Turn(Sdf.Box(C, V(48, 5), 3), C, MathF.PI / 4));
        Style.Mark(g, ring, Red, Dark(Red, 0.5f), 3);
    }

    /// <summary>A speaker with sound waves, or crossed out.</summary>
    public static void Voice(Painter g, bool on)
    {
        var body = Sdf.Union(Sdf.Rect(20, 48, 26, 34, 6), Sdf.Offset(Sdf.Polygon(V(36, 50), V(66, 24), V(66, 104), V(36, 80)), 4));
        Style.Blob(g, body, on ? Blue : Gray);
        if (on)
        {
            Style.WhiteMark(g, Sdf.Arc(V(62, 64), 20, 7, -0.9f, 0.9f), 3);
            Style.WhiteMark(g, Sdf.Arc(V(62, 64), 36, 7, -0.85f, 0.85f), 3);
        }
        else
        {
            Style.Mark(g, Cross(V(92, 64), 14, 6, MathF.PI / 4), Red, Dark(Red, 0.5f), 3);
        }
    }

    /// <summary>A phone with vibration marks, or crossed out.</summary>
    public static void Shake(Painter g, bool on)
    {
        var phone = Sdf.Rect(42, 18, 44, 92, 12);
        Style.Blob(g, phone, on ? Navy : Gray);
        g.Fill(Sdf.Rect(48, 28, 32, 64, 5), on ? Hex("#7FD3FF") : Light(Gray, 0.5f));
        g.Fill(Sdf.Circle(V(64, 100), 4), Alpha(White, 0.8f));
        if (on)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var x = 64 + side * 36;
                Style.Mark(g, Sdf.Polyline(3.5f, V(x, 40), V(x + side * 7, 52), V(x, 64), V(x + side * 7, 76), V(x, 88)), Orange, Dark(Orange, 0.5f), 2.5f);
            }
        }
        else
        {
            Style.Mark(g, Sdf.Turn(Sdf.Box(C, V(54, 6), 4), C, -MathF.PI / 4), Red, Dark(Red, 0.5f), 3);
        }
    }

    /// <summary>A magnifying glass: the automatic-match booster.</summary>
    public static void Magnifier(Painter g)
    {
        Style.Blob(g, Sdf.Segment(V(80, 80), V(104, 104), 11), Brown);
        Style.Blob(g, Sdf.Ring(V(54, 54), 32, 13), Blue);
        g.Fill(Sdf.Circle(V(54, 54), 25), Alpha(Hex("#BFEAFF"), 0.75f));
        g.Fill(Sdf.Ellipse(V(45, 44), 9, 6), Alpha(White, 0.85f));
    }

    /// <summary>A clock face.</summary>
    public static void Clock(Painter g) => ClockAt(g, V(64, 66), 46);

    private static void ClockAt(Painter g, Vector2 c, float r)
    {
        Style.Blob(g, Sdf.Circle(c, r), Teal, outline: r * 0.11f);
        g.Fill(Sdf.Circle(c, r * 0.74f), Hex("#FFFDF5"));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            g.Fill(Sdf.Segment(c + d * r * 0.6f, c + d * r * 0.66f, r * 0.035f), Alpha(Navy, 0.6f));
        }
        g.Fill(Sdf.Segment(c, c + V(0, -r * 0.5f), r * 0.07f), Navy);
        g.Fill(Sdf.Segment(c, c + V(r * 0.36f, r * 0.12f), r * 0.07f), Navy);
        g.Fill(Sdf.Circle(c, r * 0.1f), Red);
        Style.Blob(g, Sdf.Box(c + V(0, -r * 1.02f), V(r * 0.22f, r * 0.12f), r * 0.06f), Teal, outline: r * 0.06f, shadow: false);
    }

    /// <summary>A clock with a plus: the extra-time booster.</summary>
    public static void AddTime(Painter g)
    {
        ClockAt(g, V(58, 68), 42);
        Style.Blob(g, Sdf.Circle(V(98, 96), 20), Green, outline: 4);
        Style.WhiteMark(g, Cross(V(98, 96), 11, 4, 0), 2.5f);
    }

    /// <summary>An infinity mark.</summary>
    public static void Infinity(Painter g) => Style.Blob(g, Lemniscate(C, 46, 11), Purple);

    /// <summary>A lightning bolt: combo.</summary>
    public static void Combo(Painter g) => Style.Blob(g, Bolt(C, 1f), Yellow);

    /// <summary>A shopping bag.</summary>
    public static void Shop(Painter g)
    {
        Style.Mark(g, Sdf.Arc(V(64, 46), 20, 8, MathF.PI, MathF.PI * 2), Dark(Orange, 0.4f), Dark(Orange, 0.6f), 2);
        Style.Blob(g, Sdf.Offset(Sdf.Polygon(V(28, 44), V(100, 44), V(106, 108), V(22, 108)), 5), Orange);
        Style.WhiteMark(g, Sdf.Star(V(64, 78), 5, 16, 7, 2), 3);
    }

    /// <summary>A little house.</summary>
    public static void Home(Painter g)
    {
        Style.Blob(g, Sdf.Rect(32, 58, 64, 50, 8), Cream, outline: 5);
        g.Fill(Sdf.Rect(54, 76, 20, 32, 5), Brown);
        Style.Blob(g, Sdf.Offset(Sdf.Polygon(V(64, 18), V(112, 62), V(16, 62)), 5), Red, shadow: false);
    }

    /// <summary>A circular arrow: play again.</summary>
    public static void Restart(Painter g)
    {
        // Clockwise round most of the circle, ending in a head just before twelve o'clock.
        const float r = 34;
        var from = -MathF.PI / 2 + 0.75f;
        var to = from + MathF.PI * 2 - 1.25f;
        var end = C + new Vector2(MathF.Cos(to), MathF.Sin(to)) * r;
        var radial = new Vector2(MathF.Cos(to), MathF.Sin(to));
        var ahead = new Vector2(-radial.Y, radial.X);
        var head = Sdf.Offset(Sdf.Polygon(end + ahead * 20, end + radial * 17 - ahead * 4, end - radial * 17 - ahead * 4), 2.5f);
        Style.WhiteMark(g, Sdf.Union(Sdf.Arc(C, r, 13, from, to - 0.15f), head), 5);
    }

    /// <summary>A green check mark.</summary>
    public static void Check(Painter g) => Style.Blob(g, Sdf.Polyline(10, V(28, 66), V(52, 90), V(100, 38)), Green);

    /// <summary>Eight dots round a circle fading around: the busy mark.</summary>
    public static void Loading(Painter g)
    {
        for (var i = 0; i < 8; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 4;
            var p = C + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40;
            var k = 1f - i / 9f;
            Style.Mark(g, Sdf.Circle(p, 8 + 4 * k), Alpha(White, 0.35f + 0.65f * k), Alpha(Navy, 0.5f * k), 2.5f);
        }
    }

    /// <summary>A small red notice dot.</summary>
    public static void RedPoint(Painter g) => Style.Blob(g, Sdf.Circle(V(24, 23), 15), Red, outline: 4);

    /// <summary>A lightning bolt centred at a point, scaled.</summary>
    public static Shape Bolt(Vector2 c, float k) => Sdf.Offset(Sdf.Polygon(
        c + V(8, -50) * k, c + V(-26, 6) * k, c + V(-2, 6) * k, c + V(-10, 50) * k, c + V(26, -8) * k, c + V(2, -8) * k), 3 * k);

    /// <summary>A plus (turned by an angle) of arm length and thickness.</summary>
    public static Shape Cross(Vector2 c, float arm, float r, float angle) =>
        Sdf.Turn(Sdf.Union(Sdf.Segment(c - V(arm, 0), c + V(arm, 0), r), Sdf.Segment(c - V(0, arm), c + V(0, arm), r)), c, angle);

    /// <summary>A figure-eight lying down, of half width <paramref name="a"/>.</summary>
    public static Shape Lemniscate(Vector2 c, float a, float r)
    {
        var pts = new Vector2[65];
        for (var i = 0; i <= 64; i++)
        {
            var t = i * MathF.PI * 2 / 64;
            var s = MathF.Sin(t);
            var den = 1 + s * s;
            pts[i] = c + new Vector2(a * MathF.Cos(t) / den, a * s * MathF.Cos(t) / den * 1.2f);
        }
        return Sdf.Polyline(r, pts);
    }
}
