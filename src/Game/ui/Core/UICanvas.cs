using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>Keeps a nested canvas sorted a fixed number of orders above the canvas that contains it, following it whenever that one's sorting changes.</summary>
public sealed class UICanvas : Component
{
    private int m_layerOffset;
    private bool m_dirty;
    private Canvas? m_canvas;
    private Canvas? m_cachedCanvas;

    /// <summary>Orders added to the parent canvas's order.</summary>
    public int layerOffset
    {
        get => m_layerOffset;
        set
        {
            if (m_layerOffset == value) return;
            m_layerOffset = value;
            MarkDirty();
        }
    }

    /// <summary>Marks the sorting as stale; it is re-applied in the next late update.</summary>
    public void MarkDirty()
    {
        m_dirty = true;
        Enabled = true;
    }

    /// <summary>Forgets the parent canvas after the node moved under another parent.</summary>
    public void OnTransformParentChanged()
    {
        m_cachedCanvas = null;
        MarkDirty();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        m_canvas = Node.GetComponent<Canvas>();
        MarkDirty();
    }

    /// <inheritdoc />
    protected override void OnEnable() => MarkDirty();

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!m_dirty)
        {
            Enabled = false;
            return;
        }
        m_dirty = false;
        Enabled = false;
        var parent = ParentCanvas();
        if (m_canvas == null || parent == null) return;
        m_canvas.overrideSorting = true;
        m_canvas.sortingLayerID = parent.sortingLayerID;
        m_canvas.sortingOrder = parent.sortingOrder + m_layerOffset;
        Node.Layer = Layers.UI;
    }

    private Canvas? ParentCanvas()
    {
        if (m_cachedCanvas.Exists()) return m_cachedCanvas;
        m_cachedCanvas = null;
        for (var n = Node.Parent; n != null; n = n.Parent)
        {
            var c = n.GetComponent<Canvas>() ?? n.GetComponent<Graphic>()?.canvas;
            if (c == null) continue;
            m_cachedCanvas = c;
            UIManager.AddCanvasListener(c, OnCanvasChanged);
            break;
        }
        return m_cachedCanvas;
    }

    private bool OnCanvasChanged(Canvas canvas)
    {
        if (!this.Exists() || (canvas != m_canvas && canvas != m_cachedCanvas)) return false;
        MarkDirty();
        return true;
    }
}
