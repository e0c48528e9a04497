namespace Moxaro.Engine.Ui;

/// <summary>Receives a notice when a drag that started on it passes the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called when a drag that started on it passes the drag threshold.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
