namespace Moxaro.Engine.Ui;

/// <summary>Receives a notice when a pointer goes down on it, before any drag; it may switch the drag threshold off.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called when a pointer goes down on it, before any drag; it may switch the drag threshold off.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
