namespace Moxaro.Engine.Ui;

/// <summary>Receives the mouse wheel's turns while the pointer is over it.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Called when the wheel turns over it; <see cref="PointerEventData.scrollDelta"/> holds the notches.</summary>
    void OnScroll(PointerEventData eventData);
}
