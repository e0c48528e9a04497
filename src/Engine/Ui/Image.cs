using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Engine.Ui;

/// <summary>Draws a sprite (or plain colour) in its rect: stretched, nine-sliced, or filled part way.</summary>
public sealed class Image : Graphic
{
    /// <summary>How the sprite covers the rect.</summary>
    public enum Type
    {
        /// <summary>Stretched over the rect.</summary>
        Simple,
        /// <summary>Corners kept, edges and centre stretched (nine-slice by the sprite's borders).</summary>
        Sliced,
        /// <summary>Shown up to <see cref="fillAmount"/> along <see cref="fillMethod"/>.</summary>
        Filled,
    }

    /// <summary>The direction a filled image grows in.</summary>
    public enum FillMethod
    {
        /// <summary>From the left (origin 0) or the right (origin 1).</summary>
        Horizontal,
        /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
        Vertical,
        /// <summary>A sweep around the centre starting at the bottom (0), right (1), top (2) or left (3).</summary>
        Radial360,
    }

    private float _fillAmount = 1f;
    private string? _pendingAtlas;
    private string? _pendingSprite;

    /// <summary>The sprite shown; null draws a plain rectangle of the colour.</summary>
    public Sprite? sprite;

    /// <summary>How the sprite covers the rect.</summary>
    public Type type = Type.Simple;

    /// <summary>The direction of a filled image.</summary>
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts (see <see cref="FillMethod"/>).</summary>
    public int fillOrigin;

    /// <summary>Radial fills sweep clockwise when set.</summary>
    public bool fillClockwise = true;

    /// <summary>Keep the sprite's aspect inside the rect (simple and filled images).</summary>
    public bool preserveAspect;

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>Sizes the rect to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        var size = sprite.nativeSize;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }

    /// <summary>Shows a sprite of an atlas by name, asking for the atlas when it is not there yet; a later call wins over an earlier answer.</summary>
    public void BindSprite(string atlasName, string spriteName)
    {
        _pendingAtlas = atlasName;
        _pendingSprite = spriteName;
        SpriteAtlasManager.Request(atlasName, atlas =>
        {
            if (!IsAlive || _pendingAtlas != atlasName || _pendingSprite != spriteName) return;
            sprite = atlas?.GetSprite(spriteName);
            _pendingAtlas = null;
            _pendingSprite = null;
        });
    }

    internal override float PreferredSize(int axis, in Rect rect) =>
        sprite == null ? 0 : axis == 0 ? sprite.nativeSize.X : sprite.nativeSize.Y;

    internal override void Populate(UiMeshBuilder mesh, in Rect rect)
    {
        var tex = sprite?.texture;
        var (uvMin, uvMax) = sprite?.uv ?? (Vector2.Zero, Vector2.One);
        var r = rect;
        if (preserveAspect && sprite != null && type != Type.Sliced) r = Fit(r, sprite.nativeSize);
        switch (type)
        {
            case Type.Sliced when sprite != null && sprite.border != Vector4.Zero:
                Sliced(mesh, r, uvMin, uvMax);
                break;
            case Type.Filled:
                Filled(mesh, r, tex, uvMin, uvMax);
                break;
            default:
                mesh.Rect(tex, r, uvMin, uvMax, color);
                break;
        }
    }

    private static Rect Fit(in Rect r, Vector2 art)
    {
        if (art.X <= 0 || art.Y <= 0 || r.width <= 0 || r.height <= 0) return r;
        var s = MathF.Min(r.width / art.X, r.height / art.Y);
        var size = art * s;
        return new Rect(r.center - size * 0.5f, size);
    }

    private void Sliced(UiMeshBuilder mesh, in Rect r, Vector2 uvMin, Vector2 uvMax)
    {
        var s = sprite!;
        var b = s.nativeBorder;
        // Borders shrink together when the rect is smaller than both of them.
        var sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y * sy, r.yMax - b.W * sy, r.yMax };
        var tw = s.texture.Width;
        var th = s.texture.Height;
        var tr = s.textureRect;
        Span<float> us = stackalloc float[] { uvMin.X, (tr.x + s.border.X) / tw, (tr.xMax - s.border.Z) / tw, uvMax.X };
        // v runs from the top of the texture: the bottom edge of the rect is the largest v.
        Span<float> vs = stackalloc float[] { uvMax.Y, (tr.yMax - s.border.Y) / th, (tr.y + s.border.W) / th, uvMin.Y };
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                mesh.Quad(s.texture,
                    new Vector2(xs[i], ys[j + 1]), new Vector2(us[i], vs[j + 1]),
                    new Vector2(xs[i], ys[j]), new Vector2(us[i], vs[j]),
                    new Vector2(xs[i + 1], ys[j]), new Vector2(us[i + 1], vs[j]),
                    new Vector2(xs[i + 1], ys[j + 1]), new Vector2(us[i + 1], vs[j + 1]),
                    color);
            }
        }
    }

    private void Filled(UiMeshBuilder mesh, in Rect r, Texture2D? tex, Vector2 uvMin, Vector2 uvMax)
    {
        var f = _fillAmount;
        if (f <= 0) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.width * f;
                var du = (uvMax.X - uvMin.X) * f;
                if (fillOrigin == 1) mesh.Rect(tex, new Rect(r.xMax - w, r.y, w, r.height), new Vector2(uvMax.X - du, uvMin.Y), uvMax, color);
                else mesh.Rect(tex, new Rect(r.x, r.y, w, r.height), uvMin, new Vector2(uvMin.X + du, uvMax.Y), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * f;
                var dv = (uvMax.Y - uvMin.Y) * f;
                if (fillOrigin == 1) mesh.Rect(tex, new Rect(r.x, r.yMax - h, r.width, h), uvMin, new Vector2(uvMax.X, uvMin.Y + dv), color);
                else mesh.Rect(tex, new Rect(r.x, r.y, r.width, h), new Vector2(uvMin.X, uvMax.Y - dv), uvMax, color);
                break;
            }
            default:
                Radial(mesh, r, tex, uvMin, uvMax, f);
                break;
        }
    }

    private void Radial(UiMeshBuilder mesh, in Rect r, Texture2D? tex, Vector2 uvMin, Vector2 uvMax, float f)
    {
        if (f >= 1f)
        {
            mesh.Rect(tex, r, uvMin, uvMax, color);
            return;
        }
        var c = r.center;
        var start = fillOrigin switch { 1 => 0f, 2 => MathF.PI / 2f, 3 => MathF.PI, _ => -MathF.PI / 2f };
        var dir = fillClockwise ? -1f : 1f;
        var sweep = f * MathF.PI * 2f;
        // Cut the sweep at the rect's corners, so every fan triangle has both outer points on one edge.
        Span<float> cuts = stackalloc float[4];
        var hw = r.width * 0.5f;
        var hh = r.height * 0.5f;
        for (var k = 0; k < 4; k++)
        {
            var corner = MathF.Atan2(k < 2 ? hh : -hh, k is 0 or 3 ? hw : -hw);
            var rel = (corner - start) * dir % (MathF.PI * 2f);
            cuts[k] = rel < 0 ? rel + MathF.PI * 2f : rel;
        }
        cuts.Sort();
        var done = 0f;
        var prev = Edge(r, start);
        for (var k = 0; k <= 4; k++)
        {
            var next = k < 4 ? cuts[k] : sweep;
            if (next <= done + 1e-5f) continue;
            if (next > sweep) next = sweep;
            var p = Edge(r, start + dir * next);
            mesh.Quad(tex, c, Uv(r, c, uvMin, uvMax), prev, Uv(r, prev, uvMin, uvMax), p, Uv(r, p, uvMin, uvMax), p, Uv(r, p, uvMin, uvMax), color);
            prev = p;
            done = next;
            if (done >= sweep) break;
        }
    }

    private static Vector2 Edge(in Rect r, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var hw = r.width * 0.5f;
        var hh = r.height * 0.5f;
        var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
        return r.center + d * t;
    }

    private static Vector2 Uv(in Rect r, Vector2 p, Vector2 uvMin, Vector2 uvMax)
    {
        var fx = r.width > 0 ? (p.X - r.x) / r.width : 0;
        var fy = r.height > 0 ? (p.Y - r.y) / r.height : 0;
        return new Vector2(uvMin.X + (uvMax.X - uvMin.X) * fx, uvMax.Y - (uvMax.Y - uvMin.Y) * fy);
    }
}
