using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>A control that can be switched off; it tints everything under its node while pressed or not interactable.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _pressed;

    /// <summary>When false the control ignores touches and shows the disabled tint.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _pressed = false;
        }
    }

    /// <summary>Tint while idle.</summary>
    public Color normalColor = Color.White;

    /// <summary>Tint while held down.</summary>
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);

    /// <summary>Tint while not interactable.</summary>
    public Color disabledColor = new(0.62f, 0.62f, 0.62f, 0.75f);

    /// <summary>True while a pointer holds the control down.</summary>
    public bool isPressed => _pressed;

    /// <summary>True when the control and every transparency group above it allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    internal Color CurrentTint => !IsInteractable() ? disabledColor : _pressed ? pressedColor : normalColor;

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _pressed = true;
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    /// <inheritdoc />
    protected override void OnDisable() => _pressed = false;
}
