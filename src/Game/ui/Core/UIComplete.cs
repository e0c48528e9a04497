namespace Moxaro.Game.UI;

/// <summary>A component with a start and a complete event, for templates to hang listeners on.</summary>
public class UIComplete : Component
{
    /// <summary>The start and complete events of <see cref="UIComplete"/>.</summary>
    public sealed class OnState : StateEvent
    {
    }

    private OnState? m_onStart;
    private OnState? m_onComplete;

    /// <summary>Raised when the component's work starts.</summary>
    public OnState onStart => StateEvent.Own(ref m_onStart, this);

    /// <summary>Raised when the component's work completes (true) or is cut short (false).</summary>
    public OnState onComplete => StateEvent.Own(ref m_onComplete, this);
}
