namespace Moxaro.Engine.Ui;

/// <summary>Receives a notice when a pointer that went down on it moves while dragging.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called when a pointer that went down on it moves while dragging.</summary>
    void OnDrag(PointerEventData eventData);
}
