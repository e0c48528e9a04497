using System.Numerics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Rendering;

/// <summary>Draws a polyline through world-space points as a flat strip of a fixed width that faces the camera, in a flat colour, lit by the
/// scene's light or not.</summary>
/// <remarks>Drawn by every camera whose culling mask holds the node's layer, after the meshes; the node's transform does not move the points.</remarks>
public sealed class LineRenderer : Component
{
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;
    // A clone starts with its template's point array (and the template with its own, or its template's): the first write of each
    // renderer takes a copy of its own. Typed object so that the cloner does not redirect it to the clone.
    private object? _owner;

    /// <summary>The strip's colour; its alpha blends.</summary>
    public Color Color = Color.White;

    /// <summary>The strip's width in world units.</summary>
    public float Width = 0.1f;

    /// <summary>Shaded by the scene's light like a mesh facing the camera; otherwise drawn in its colour as it is.</summary>
    public bool Lit;

    /// <summary>The number of points; growing keeps the points there are and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            var n = Math.Max(0, value);
            Own();
            if (n > _positions.Length) Array.Resize(ref _positions, n);
            for (var i = _count; i < n; i++) _positions[i] = Vector3.Zero;
            _count = n;
        }
    }

    /// <summary>The point at <paramref name="index"/>, in world space.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Moves the point at <paramref name="index"/>, in world space.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Own();
        _positions[index] = position;
    }

    /// <summary>The points in use, for drawing.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    private void Own()
    {
        if (ReferenceEquals(_owner, this)) return;
        _positions = (Vector3[])_positions.Clone();
        _owner = this;
    }
}
