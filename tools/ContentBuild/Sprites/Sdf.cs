using System.Numerics;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>Distance functions of the shapes the art is made of, and ways to combine them.</summary>
public static class Sdf
{
    /// <summary>A disc.</summary>
    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>An ellipse (an approximate distance, exact on the axes).</summary>
    public static Shape Ellipse(Vector2 c, float rx, float ry) => p =>
    {
        var q = (p - c) / new Vector2(rx, ry);
        return (q.Length() - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A box with rounded corners, given by its centre and half size.</summary>
    public static Shape Box(Vector2 c, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A box with rounded corners, given by its top-left corner and size.</summary>
    public static Shape Rect(float x, float y, float w, float h, float radius) => Box(new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), radius);

    /// <summary>A capsule around a segment.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    };

    /// <summary>A thick open line through points.</summary>
    public static Shape Polyline(float r, params Vector2[] points)
    {
        var parts = new Shape[points.Length - 1];
        for (var i = 0; i < parts.Length; i++) parts[i] = Segment(points[i], points[i + 1], r);
        return Union(parts);
    }

    /// <summary>A closed polygon.</summary>
    public static Shape Polygon(params Vector2[] v) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A star of n points (the first pointing up), with rounded tips when <paramref name="round"/> is above 0.</summary>
    public static Shape Star(Vector2 c, int n, float outer, float inner, float round = 0f, float turn = 0f)
    {
        var pts = new Vector2[n * 2];
        for (var i = 0; i < n * 2; i++)
        {
            var a = -MathF.PI / 2 + turn + i * MathF.PI / n;
            var r = (i % 2 == 0 ? outer : inner) - round;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Offset(Polygon(pts), round);
    }

    /// <summary>A ring of a thickness around a circle.</summary>
    public static Shape Ring(Vector2 c, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2;

    /// <summary>The part of a ring between two angles (radians, clockwise from the right on screen), with round ends.</summary>
    public static Shape Arc(Vector2 c, float r, float thickness, float from, float to)
    {
        var a = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
        var b = c + new Vector2(MathF.Cos(to), MathF.Sin(to)) * r;
        return p =>
        {
            var d = p - c;
            var ang = MathF.Atan2(d.Y, d.X);
            var rel = ang - from;
            var span = to - from;
            while (rel < 0) rel += MathF.PI * 2;
            while (rel > MathF.PI * 2) rel -= MathF.PI * 2;
            if (rel <= span) return MathF.Abs(d.Length() - r) - thickness / 2;
            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - thickness / 2;
        };
    }

    /// <summary>A heart with its lobes at the top, about <paramref name="size"/> wide.</summary>
    public static Shape Heart(Vector2 c, float size) => p =>
    {
        var q = new Vector2(MathF.Abs(p.X - c.X) / size, (c.Y - p.Y) / size + 0.5f);
        if (q.Y + q.X > 1f) return (Vector2.Distance(q, new Vector2(0.25f, 0.75f)) - MathF.Sqrt(2f) / 4f) * size;
        var a = Vector2.DistanceSquared(q, new Vector2(0, 1));
        var m = 0.5f * MathF.Max(q.X + q.Y, 0f);
        var b = Vector2.DistanceSquared(q, new Vector2(m, m));
        return MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y) * size;
    };

    /// <summary>Everything inside any of the shapes.</summary>
    public static Shape Union(params Shape[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary>The first shape without the second.</summary>
    public static Shape Subtract(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    /// <summary>Only what is inside both.</summary>
    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    /// <summary>The shape grown (positive) or shrunk (negative).</summary>
    public static Shape Offset(Shape s, float by) => p => s(p) - by;

    /// <summary>The shape moved.</summary>
    public static Shape Move(Shape s, Vector2 by) => p => s(p - by);

    /// <summary>The shape turned about a point (radians, clockwise on screen).</summary>
    public static Shape Turn(Shape s, Vector2 about, float angle)
    {
        var cos = MathF.Cos(-angle);
        var sin = MathF.Sin(-angle);
        return p =>
        {
            var d = p - about;
            return s(about + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos));
        };
    }

    /// <summary>Everything above a horizontal line (smaller y).</summary>
    public static Shape Above(float y) => p => p.Y - y;

    /// <summary>Everything below a horizontal line (larger y).</summary>
    public static Shape Below(float y) => p => y - p.Y;
}
