using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Something drawn on a canvas inside its node's rect; also what touches hit.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    /// <summary>The colour, multiplied with the art.</summary>
    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether touches can hit this graphic; a fully transparent graphic still blocks when set.</summary>
    public bool raycastTarget = true;

    /// <summary>The node's rect transform (added when missing).</summary>
    public RectTransform rectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The nearest canvas at or above the node, or null.</summary>
    public Canvas? canvas => Node.GetComponentInParent<Canvas>();

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
    }

    /// <summary>Emits the graphic's quads for its rect.</summary>
    internal abstract void Populate(UiMeshBuilder mesh, in Rect rect);

    /// <summary>Whether a point in the node's local space counts as a hit; the rect test has passed already.</summary>
    internal virtual bool HitTest(Vector2 localPoint) => true;

    /// <summary>The size the graphic would like along an axis, for layouts and size fitters; -1 when it has no opinion.</summary>
    internal virtual float PreferredSize(int axis, in Rect rect) => -1f;
}
