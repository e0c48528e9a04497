namespace Moxaro.Engine.Ui;

/// <summary>Receives a notice when a pointer goes down on it.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called when a pointer goes down on it.</summary>
    void OnPointerDown(PointerEventData eventData);
}
