namespace Moxaro.Engine.Ui;

/// <summary>Receives a notice when a drag that started on it ends.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called when a drag that started on it ends.</summary>
    void OnEndDrag(PointerEventData eventData);
}
