namespace Moxaro.Engine.Ui;

/// <summary>Receives a notice when a pointer that went down on it comes up (wherever it is).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called when a pointer that went down on it comes up (wherever it is).</summary>
    void OnPointerUp(PointerEventData eventData);
}
