/*
 * Flattens the node trees of active root canvases into one sorted list of graphics, and derives
 * both the draw list and the touch targets from it. Registering a canvas hooks RunPass to the late
 * tick. RunPass places and lays out the roots, Walk collects entries while passing clip, tint and
 * alpha down the tree, and Build turns the sorted entries into geometry and hits. Raycast reads
 * the hits of the last completed build, so EnsureFresh has to come first when this frame's layout
 * matters. The working lists are static and reused between passes, so passes must not nest.
 */
using System.Numerics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Tween;

namespace Moxaro.Engine.Ui;

/// <summary>The UI pass, once a frame after the tweens: places root canvases, runs layouts, reports size changes,
/// and builds the drawing order that both the renderer and touch hit tests use.</summary>
/// <remarks>
/// Graphics are sorted by their canvas's sorting layer, then its order, then the canvas's place in the walk, then the
/// graphic's place in the hierarchy: a nested canvas that overrides sorting is its own batch, one that does not draws
/// inline with its parent. The last graphic of that order under a point is the topmost one.
/// </remarks>
internal static class UiSystem
{
    /// <summary>
    /// One graphic collected by Walk, with its inherited state copied in, so that sorting can move
    /// it away from its parent's entries and Build still needs no tree.
    /// </summary>
    private struct Entry
    {
        public Graphic Graphic;
        public Canvas Root;
        public int Layer;
        public int Order;
        public int Batch;
        public int Seq;
        public Matrix4x4 Matrix;
        public Rect LocalRect;
        public Rect Clip;
        public bool Clipped;
        public Color Multiply;
        public bool Blocks;
    }

    private struct Hit
    {
        public Graphic Graphic;
        public Canvas Root;
        /// <summary>
        /// The rect's corners on screen in order round its edge: bottom-left, top-left, top-right,
        /// bottom-right. InQuad depends on neighbours being adjacent.
        /// </summary>
        public Vector2 A, B, C, D;
        public Matrix4x4 Inverse;
        public Rect Clip;
        public bool Clipped;
    }

    /// <summary>
    /// State inherited down the tree. It is a struct passed by value, so a change made at one node
    /// reaches its descendants but not its siblings or parent.
    /// </summary>
    private struct Context
    {
        public Canvas Root;
        public int Layer;
        public int Order;
        public int Batch;
        public Rect Clip;
        public bool Clipped;
        public float Alpha;
        public Color Tint;
        public bool Blocks;
    }

    /// <summary>
    /// Seq differs for each entry of a pass, so two entries do not tie; List.Sort is unstable and
    /// could otherwise reorder equal ones from frame to frame.
    /// </summary>
    private static int Compare(Entry a, Entry b)
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Batch.CompareTo(b.Batch);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    }

    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Entry> s_entries = new(256);
    private static readonly List<Hit> s_hits = new(128);
    // A comparer object would be wrapped in a new delegate by every sort; a cached delegate is not.
    private static readonly Comparison<Entry> s_order = Compare;
    private static readonly UiDrawList s_draw = new();
    private static readonly UiMeshBuilder s_mesh = new();
    /// <summary>
    /// Scratch space for ScreenBounds, which overwrites it for each mask.
    /// </summary>
    private static readonly Vector3[] s_corners = new Vector3[4];
    private static object? s_hookedBackend;
    private static int s_passFrame = -1;
    private static int s_batch;
    private static int s_seq;
    private static bool s_running;

    /// <summary>The geometry of the last pass, in drawing order.</summary>
    public static UiDrawList DrawList => s_draw;

    public static void Register(Canvas canvas)
    {
        EnsureHooked();
        // A canvas listed twice would be walked and drawn twice in a pass.
        if (!s_canvases.Contains(canvas)) s_canvases.Add(canvas);
    }

    public static void Unregister(Canvas canvas) => s_canvases.Remove(canvas);

    private static void EnsureHooked()
    {
        var backend = Application.Backend;
        // A null backend does not take this exit, so the reset below repeats until there is one.
        if (ReferenceEquals(backend, s_hookedBackend) && backend != null) return;
        s_hookedBackend = backend;
        // A new boot starts from a clean scene: drop what the last one left behind.
        s_canvases.RemoveAll(static c => !c.IsAlive);
        s_entries.Clear();
        s_hits.Clear();
        s_draw.Clear();
        s_passFrame = -1;
        // Tweens run before the pass so tweened layout is what gets drawn.
        Tweens.EnsureHooked();
        // Unsubscribing first keeps the pass to a single subscription when the backend changes.
        Application.LateTick -= RunPass;
        Application.LateTick += RunPass;
    }

    /// <summary>Runs the pass unless it already ran in this frame.</summary>
    public static void EnsureFresh()
    {
        // The negative test forces a pass after a reset, whatever the frame count is.
        if (s_passFrame != Time.FrameCount || s_passFrame < 0) RunPass();
    }

    public static void RunPass()
    {
        // Layout or Populate code that asks for a fresh pass ends up here; going on would clear
        // the lists while the outer pass is still using them.
        if (s_running) return;
        s_running = true;
        try
        {
            EnsureHooked();
            s_entries.Clear();
            s_batch = 0;
            s_seq = 0;
            for (var i = 0; i < s_canvases.Count; i++)
            {
                var canvas = s_canvases[i];
                if (!canvas.IsAlive || !canvas.IsActiveAndEnabled || !canvas.isRootCanvas) continue;
                // Placement and layout come before Walk, which reads the resulting rects and
                // matrices.
                var toScreen = canvas.PlaceRoot();
                LayoutRebuilder.Layout(canvas.Node);
                var ctx = new Context
                {
                    Root = canvas,
                    Layer = SortingLayer.GetLayerValueFromID(canvas.sortingLayerID),
                    Order = canvas.sortingOrder,
                    Batch = ++s_batch,
                    Alpha = 1f,
                    Tint = Color.White,
                    Blocks = true,
                };
                Walk(canvas.Node, toScreen, ctx, isRoot: true);
            }
            s_entries.Sort(s_order);
            Build();
            // Reached only when the build has finished, so a pass that throws does not mark its
            // frame as done.
            s_passFrame = Time.FrameCount;
        }
        finally
        {
            // Without the finally, one exception would leave the flag set and block later passes.
            s_running = false;
        }
    }

    /// <summary>
    /// Visits a node before its children, so within one batch children draw over their parent and
    /// later siblings over earlier ones.
    /// </summary>
    private static void Walk(Node node, Matrix4x4 parent, Context ctx, bool isRoot)
    {
        if (!node.ActiveSelf || !node.IsAlive) return;
        RectTransform? rt = null;
        Canvas? canvas = null;
        CanvasGroup? group = null;
        Selectable? selectable = null;
        var mask = false;
        // Components are gathered before their effects are applied, so their order on the node
        // does not matter to groups, tints and masks.
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r:
                    rt = r;
                    break;
                case Canvas c when c.Enabled:
                    canvas = c;
                    break;
                case CanvasGroup g when g.Enabled:
                    group = g;
                    break;
                case Selectable s when s.Enabled:
                    selectable = s;
                    break;
                case RectMask2D m when m.Enabled:
                    mask = true;
                    break;
            }
        }
        if (!isRoot && rt != null) rt.Apply();
        // A root's matrix comes ready from PlaceRoot. For other nodes the local matrix stands on
        // the left because System.Numerics transforms row vectors, applying the left factor first.
        var matrix = isRoot ? parent : RectTransformUtility.LocalMatrix(node) * parent;
        if (rt != null) rt.CheckDimensions();
        if (canvas != null && !isRoot)
        {
            if (rt != null) rt._isCanvasRoot = false;
            if (canvas.overrideSorting)
            {
                ctx.Layer = SortingLayer.GetLayerValueFromID(canvas.sortingLayerID);
                ctx.Order = canvas.sortingOrder;
                // With the parent in batch 1 and this canvas in batch 2, equal layer and order put
                // it above all of the parent's graphics, even later siblings; order -1 against 0
                // puts it below them.
                ctx.Batch = ++s_batch;
            }
        }
        if (group != null)
        {
            // Nested groups multiply: 0.5 inside 0.5 gives 0.25, while ignoring parents gives 0.5.
            // Tint is not affected by that flag.
            ctx.Alpha = group.ignoreParentGroups ? group.alpha : ctx.Alpha * group.alpha;
            ctx.Blocks = group.ignoreParentGroups ? group.blocksRaycasts : ctx.Blocks && group.blocksRaycasts;
        }
        if (selectable != null) ctx.Tint *= selectable.CurrentTint;
        var localRect = rt?.rect ?? default;
        // The clip is set before this node's graphics are added, so a mask also clips them; nested
        // masks narrow it further.
        if (mask && rt != null)
        {
            var screen = ScreenBounds(localRect, matrix);
            ctx.Clip = ctx.Clipped ? Rect.Intersect(ctx.Clip, screen) : screen;
            ctx.Clipped = true;
        }
        if (rt != null)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.Enabled || g._destroyed) continue;
                s_entries.Add(new Entry
                {
                    Graphic = g,
                    Root = ctx.Root,
                    Layer = ctx.Layer,
                    Order = ctx.Order,
                    Batch = ctx.Batch,
                    Seq = ++s_seq,
                    Matrix = matrix,
                    LocalRect = localRect,
                    Clip = ctx.Clip,
                    Clipped = ctx.Clipped,
                    Multiply = ctx.Tint with { A = ctx.Tint.A * ctx.Alpha },
                    Blocks = ctx.Blocks,
                });
            }
        }
        for (var i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), matrix, ctx, isRoot: false);
    }

    /// <summary>
    /// Gives the axis-aligned box around the transformed rect, so a 100 by 100 mask turned by 45
    /// degrees clips to about 141 by 141.
    /// </summary>
    private static Rect ScreenBounds(in Rect r, in Matrix4x4 m)
    {
        s_corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        s_corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        s_corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        s_corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            x0 = MathF.Min(x0, s_corners[i].X);
            y0 = MathF.Min(y0, s_corners[i].Y);
            x1 = MathF.Max(x1, s_corners[i].X);
            y1 = MathF.Max(y1, s_corners[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static void Build()
    {
        s_draw.Clear();
        s_hits.Clear();
        for (var i = 0; i < s_entries.Count; i++)
        {
            var e = s_entries[i];
            // A graphic clipped to nothing gets neither geometry nor a touch target.
            if (e.Clipped && (e.Clip.width <= 0 || e.Clip.height <= 0)) continue;
            s_mesh.Begin(s_draw, e.Matrix, e.Multiply, e.Clip, e.Clipped);
            try
            {
                e.Graphic.Populate(s_mesh, e.LocalRect);
            }
            catch (Exception ex)
            {
                // One failing graphic does not stop the rest; quads it added before failing stay
                // in the list.
                Application.ReportException(ex);
            }
            if (!e.Graphic.raycastTarget || !e.Blocks) continue;
            var r = e.LocalRect;
            Matrix4x4.Invert(e.Matrix, out var inv);
            s_hits.Add(new Hit
            {
                Graphic = e.Graphic,
                Root = e.Root,
                A = Project(r.xMin, r.yMin, e.Matrix),
                B = Project(r.xMin, r.yMax, e.Matrix),
                C = Project(r.xMax, r.yMax, e.Matrix),
                D = Project(r.xMax, r.yMin, e.Matrix),
                Inverse = inv,
                Clip = e.Clip,
                Clipped = e.Clipped,
            });
        }
    }

    private static Vector2 Project(float x, float y, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The topmost touch target at a screen point, optionally only of one root canvas; canvases without an enabled raycaster are skipped.</summary>
    public static Graphic? Raycast(Vector2 point, Canvas? only)
    {
        // Hits are in drawing order, so going backwards finds the topmost first.
        for (var i = s_hits.Count - 1; i >= 0; i--)
        {
            var h = s_hits[i];
            if (only != null && h.Root != only) continue;
            // Checked again because the graphic may have been disabled or destroyed since the
            // pass.
            if (!h.Graphic.IsAlive || !h.Graphic.IsActiveAndEnabled || !h.Graphic.raycastTarget) continue;
            // The raycaster is looked up on the root canvas, also for graphics under a nested one.
            var raycaster = h.Root.IsAlive ? h.Root.Node.GetComponent<GraphicRaycaster>() : null;
            if (raycaster == null || !raycaster.IsActiveAndEnabled) continue;
            if (h.Clipped && !h.Clip.Contains(point)) continue;
            if (!InQuad(point, h.A, h.B, h.C, h.D)) continue;
            var local = Vector3.Transform(new Vector3(point.X, point.Y, 0), h.Inverse);
            if (!h.Graphic.HitTest(new Vector2(local.X, local.Y))) continue;
            return h.Graphic;
        }
        return null;
    }

    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var s1 = Cross(a, b, p);
        var s2 = Cross(b, c, p);
        var s3 = Cross(c, d, p);
        var s4 = Cross(d, a, p);
        // Inside means on the same side of all four edges. Both signs are accepted because
        // mirroring reverses the winding, and zero counts a point on the edge as inside.
        return (s1 >= 0 && s2 >= 0 && s3 >= 0 && s4 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0 && s4 <= 0);
    }

    /// <summary>
    /// The sign tells the side of the line from a to b: for (0,0) to (0,10), the point (3,5) on the
    /// right gives -30 and (-3,5) gives 30.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
