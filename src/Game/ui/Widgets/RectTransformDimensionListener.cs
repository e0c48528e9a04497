using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>Turns the engine's rect-size notices into one event per frame: any number of changes within a frame report once, in its late update.</summary>
public sealed class RectTransformDimensionListener : Component, IRectTransformDimensionsChange
{
    private RectTransform? m_rc;

    /// <summary>Raised with the rect once in the late update after its size changed.</summary>
    public event Action<RectTransform>? onDimensionsChange;

    /// <inheritdoc />
    public void OnRectTransformDimensionsChange()
    {
        if (Root.quited) return;
        Enabled = true;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        m_rc ??= Node.GetComponent<RectTransform>();
        Enabled = false;
        if (m_rc != null) onDimensionsChange?.Invoke(m_rc);
    }
}
