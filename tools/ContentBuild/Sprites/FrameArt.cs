using System.Numerics;
using static Moxaro.ContentBuild.Sprites.Palette;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>Nine-sliced frames: dialog panels, title ribbons, button faces, rows, bars, the slider knob and badges.</summary>
public static class FrameArt
{
    /// <summary>The cream dialog panel with a warm edge.</summary>
    public static void Panel(Painter g)
    {
        var s = Sdf.Rect(12, 10, 168, 168, 38);
        g.Soft(Sdf.Move(Sdf.Offset(s, 4), new Vector2(0, 8)), new Vector4(0.06f, 0.05f, 0.16f, 0.35f), 7);
        g.Fill(Sdf.Offset(s, 6), Dark(Brown, 0.25f));
        Style.Gradient(g, s, Hex("#FFFBF1"), Hex("#FCE6C2"), 10, 178);
        g.Stroke(Sdf.Offset(s, -7), 3, Alpha(White, 0.8f));
    }

    /// <summary>A recessed area inside a panel.</summary>
    public static void Inner(Painter g)
    {
        var s = Sdf.Rect(6, 6, 116, 116, 26);
        g.Fill(s, Hex("#F3D9AE"));
        g.Fill(Sdf.Intersect(s, Sdf.Offset(Sdf.Move(s, new Vector2(0, 6)), 0)), Hex("#FBEBD0"));
        g.Stroke(s, 3, Alpha(Dark(Brown, 0.1f), 0.6f));
    }

    /// <summary>A title ribbon in a colour.</summary>
    public static void Title(Painter g, Vector4 color)
    {
        var s = Sdf.Rect(10, 10, 204, 64, 32);
        Style.Blob(g, s, color, outline: 5);
    }

    /// <summary>A button face: a rounded body on a darker lip, lit from the top.</summary>
    public static void Button(Painter g, Vector4 color)
    {
        var body = Sdf.Rect(10, 8, 156, 78, 30);
        var lip = Sdf.Rect(10, 16, 156, 78, 30);
        g.Soft(Sdf.Move(Sdf.Offset(lip, 4), new Vector2(0, 5)), new Vector4(0.06f, 0.05f, 0.16f, 0.3f), 4);
        g.Fill(Sdf.Offset(lip, 5), Dark(color, 0.6f));
        g.Fill(lip, Dark(color, 0.3f));
        Style.Gradient(g, body, Light(color, 0.32f), color, 8, 86);
        Style.Gloss(g, body, new Vector2(10, 8), new Vector2(166, 86), 5, 0.55f);
    }

    /// <summary>A round button face.</summary>
    public static void CircleButton(Painter g, Vector4 color)
    {
        var c = new Vector2(56, 52);
        g.Soft(Sdf.Circle(c + new Vector2(0, 9), 48), new Vector4(0.06f, 0.05f, 0.16f, 0.3f), 4);
        g.Fill(Sdf.Circle(c + new Vector2(0, 6), 49), Dark(color, 0.6f));
        g.Fill(Sdf.Circle(c + new Vector2(0, 6), 44), Dark(color, 0.3f));
        Style.Gradient(g, Sdf.Circle(c, 44), Light(color, 0.32f), color, 8, 96);
        Style.Gloss(g, Sdf.Circle(c, 44), new Vector2(12, 8), new Vector2(100, 96), 5, 0.55f);
    }

    /// <summary>A row background: white card, or gold for specials.</summary>
    public static void Row(Painter g, bool special)
    {
        var s = Sdf.Rect(8, 8, 160, 108, 26);
        g.Soft(Sdf.Move(s, new Vector2(0, 5)), new Vector4(0.06f, 0.05f, 0.16f, 0.22f), 4);
        var edge = special ? Dark(Gold, 0.3f) : Hex("#E7C79B");
        g.Fill(Sdf.Offset(s, 4), edge);
        Style.Gradient(g, s, special ? Light(Gold, 0.65f) : Hex("#FFFFFF"), special ? Light(Gold, 0.3f) : Hex("#FFF3DF"), 8, 116);
    }

    /// <summary>The dark track of bars and sliders.</summary>
    public static void BarBack(Painter g, int width)
    {
        var s = Sdf.Rect(4, 4, width - 8, 40, 20);
        g.Fill(Sdf.Offset(s, 3), Alpha(Navy, 0.85f));
        g.Fill(s, Alpha(Hex("#1B2544"), 0.75f));
        g.Fill(Sdf.Intersect(s, Sdf.Above(14)), Alpha(new Vector4(0, 0, 0, 1), 0.25f));
    }

    /// <summary>A bar fill in a colour.</summary>
    public static void BarFill(Painter g, Vector4 color, int width)
    {
        var s = Sdf.Rect(6, 6, width - 12, 36, 18);
        g.Fill(Sdf.Offset(s, 2), Dark(color, 0.45f));
        Style.Gradient(g, s, Light(color, 0.35f), Dark(color, 0.08f), 6, 42);
        g.Fill(Sdf.Intersect(Sdf.Offset(s, -5), Sdf.Above(18)), Alpha(White, 0.45f));
    }

    /// <summary>The slider knob.</summary>
    public static void Handle(Painter g)
    {
        var c = new Vector2(32, 32);
        g.Soft(Sdf.Circle(c + new Vector2(0, 3), 26), new Vector4(0.06f, 0.05f, 0.16f, 0.35f), 3);
        Style.Blob(g, Sdf.Circle(c, 22), White, outline: 5, shadow: false);
        g.Fill(Sdf.Circle(c, 9), Blue);
    }

    /// <summary>The dark pill behind the top bar's counters.</summary>
    public static void TopBar(Painter g)
    {
        var s = Sdf.Rect(6, 6, 180, 60, 30);
        g.Fill(Sdf.Offset(s, 3), Alpha(White, 0.55f));
        g.Fill(s, Alpha(Navy, 0.72f));
    }

    /// <summary>A red count badge.</summary>
    public static void Badge(Painter g) => Style.Blob(g, Sdf.Rect(6, 6, 44, 44, 22), Red, outline: 4, shadow: false);

    /// <summary>The "deal" banner behind a goods row's badge.</summary>
    public static void Deal(Painter g)
    {
        var s = Sdf.Offset(Sdf.Polygon(new Vector2(10, 10), new Vector2(170, 10), new Vector2(156, 34), new Vector2(170, 58), new Vector2(10, 58)), 3);
        Style.Blob(g, s, Red, outline: 4);
    }
}
