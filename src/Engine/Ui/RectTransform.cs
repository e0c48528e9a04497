using System.Numerics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>The UI layout of a node: anchors in the parent's rect, a pivot, an anchored position and a size along the anchors.</summary>
/// <remarks>
/// The node's local position stays the source of truth for placement: the rect writes it from the anchored position and,
/// when someone else moved the node, folds that move back into the anchored position on the next read.
/// </remarks>
public sealed class RectTransform : Component
{
    /// <summary>An axis of the rect.</summary>
    public enum Axis
    {
        /// <summary>Width.</summary>
        Horizontal,
        /// <summary>Height.</summary>
        Vertical,
    }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _written;
    private bool _synced;
    internal Vector2 _reportedSize = new(float.NaN, float.NaN);
    internal Vector2 _rootSize;
    internal bool _isCanvasRoot;

    /// <summary>Raised in the UI pass when the rect's size changed since the previous pass.</summary>
    public event Action<RectTransform>? dimensionsChanged;

    /// <summary>Lower-left anchor as a fraction of the parent's rect.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = value; Apply(); }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rect.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = value; Apply(); }
    }

    /// <summary>The point the rect is placed and rotated about, as a fraction of its own size.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set { Sync(); _pivot = value; Apply(); }
    }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Apply(); }
    }

    /// <summary>The size beyond the span of the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; Apply(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Apply();
        }
    }

    /// <summary>The rect in the node's local space (its origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The parent's rect transform, or null.</summary>
    public RectTransform? parentRect => Node.Parent?.GetComponent<RectTransform>();

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        var parent = ParentSize();
        var i = (int)axis;
        var span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parent.X : parent.Y);
        if (i == 0) _sizeDelta.X = size - span;
        else _sizeDelta.Y = size - span;
        Apply();
    }

    /// <summary>Stretches the rect over the whole parent: anchors 0,0 to 1,1 and zero offsets.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Apply();
    }

    /// <summary>Fills the four world-space corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        ApplyChain();
        var r = rect;
        var m = Node.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Fills the four corners in the node's local space, in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    internal Vector2 Size()
    {
        if (_isCanvasRoot) return _rootSize;
        var parent = ParentSize();
        return parent * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    private Vector2 ParentSize() => parentRect?.Size() ?? Vector2.Zero;

    private Vector2 AnchorReference()
    {
        var p = parentRect;
        if (p == null) return Vector2.Zero;
        var ps = p.Size();
        var pmin = -p._pivot * ps;
        return pmin + ps * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Folds a move of the node made behind the rect's back into the anchored position.</summary>
    private void Sync()
    {
        // A rect outside any node (the writer's fresh instance for default values) has no placement to fold in.
        if (_isCanvasRoot || !IsAlive) return;
        var local = Node.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (!_synced)
        {
            _synced = true;
            _anchoredPosition = xy - AnchorReference();
            _written = xy;
            return;
        }
        if (xy != _written)
        {
            _anchoredPosition += xy - _written;
            _written = xy;
        }
    }

    /// <summary>Writes the node's local position from the anchored position and the parent's current size.</summary>
    internal void Apply()
    {
        if (_isCanvasRoot) return;
        if (!_synced) Sync();
        var want = AnchorReference() + _anchoredPosition;
        var local = Node.LocalPosition;
        if (local.X != want.X || local.Y != want.Y) Node.LocalPosition = new Vector3(want.X, want.Y, local.Z);
        _written = want;
    }

    /// <summary>Brings the placement of this rect and every rect above it up to date, top-down.</summary>
    internal void ApplyChain()
    {
        var p = parentRect;
        if (p != null) p.ApplyChain();
        else if (_isCanvasRoot) Node.GetComponent<Canvas>()?.PlaceRoot();
        Sync();
        Apply();
    }

    /// <summary>Sets the size when the owner of the rect's layout (a canvas, a layout group) drives it.</summary>
    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Reports a size change since the last pass; the first measurement only records.</summary>
    internal void CheckDimensions()
    {
        var size = Size();
        if (size == _reportedSize) return;
        var first = float.IsNaN(_reportedSize.X);
        _reportedSize = size;
        if (first) return;
        dimensionsChanged?.Invoke(this);
        var comps = Node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRectTransformDimensionsChange l && comps[i].IsAlive) l.OnRectTransformDimensionsChange();
        }
    }
}
