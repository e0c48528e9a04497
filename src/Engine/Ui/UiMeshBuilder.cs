using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Engine.Ui;

/// <summary>Turns a graphic's quads in its local rect space into screen-space vertices of the frame's draw list.</summary>
internal sealed class UiMeshBuilder
{
    private UiDrawList _list = null!;
    private Matrix4x4 _matrix;
    private Color _multiply;
    private Rect _clip;
    private bool _clipped;

    public void Begin(UiDrawList list, in Matrix4x4 localToScreen, Color multiply, in Rect clip, bool clipped)
    {
        _list = list;
        _matrix = localToScreen;
        _multiply = multiply;
        _clip = clip;
        _clipped = clipped;
    }

    /// <summary>Adds an axis-aligned quad in local space spanning a rect, with texture coordinates spanning a uv rect.</summary>
    public void Rect(object? texture, in Rect r, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        // uv v runs from the top, local y from the bottom: the top edge takes uvMin.Y.
        Quad(texture,
            new Vector2(r.xMin, r.yMax), new Vector2(uvMin.X, uvMin.Y),
            new Vector2(r.xMin, r.yMin), new Vector2(uvMin.X, uvMax.Y),
            new Vector2(r.xMax, r.yMin), new Vector2(uvMax.X, uvMax.Y),
            new Vector2(r.xMax, r.yMax), new Vector2(uvMax.X, uvMin.Y),
            color);
    }

    /// <summary>Adds a quad from four local corners (top-left, bottom-left, bottom-right, top-right) and their texture coordinates.</summary>
    public void Quad(object? texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, Color color)
    {
        var c = color * _multiply;
        if (c.A <= 0.0005f) return;
        var rgba = Pack(c);
        _list.AddQuad(texture, _clip, _clipped, V(p0, t0, rgba), V(p1, t1, rgba), V(p2, t2, rgba), V(p3, t3, rgba));
    }

    private UiVertex V(Vector2 p, Vector2 uv, uint rgba)
    {
        var s = Vector3.Transform(new Vector3(p.X, p.Y, 0), _matrix);
        return new UiVertex { Position = new Vector2(s.X, s.Y), Uv = uv, Rgba = rgba };
    }

    private static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return (uint)(r | (g << 8) | (b << 16) | (a << 24));
    }
}
