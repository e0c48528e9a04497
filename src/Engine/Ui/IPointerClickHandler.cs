namespace Moxaro.Engine.Ui;

/// <summary>Receives a notice when a pointer goes down and comes up on it without dragging.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called when a pointer goes down and comes up on it without dragging.</summary>
    void OnPointerClick(PointerEventData eventData);
}
