namespace Moxaro.Engine.Ui;

/// <summary>A control that runs its click listeners when tapped while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private UiEvent? _onClick;

    /// <summary>The click listeners.</summary>
    public UiEvent onClick
    {
        get
        {
            if (_onClick == null) _onClick = new UiEvent(this);
            else if (!ReferenceEquals(_onClick.Owner, this)) _onClick = _onClick.CopyFor(this);
            return _onClick;
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
