namespace Moxaro.Game.UI;

/// <summary>The rating prompt's component on the root object; a host may extend it.</summary>
public class RateUsProvider : Component
{
    /// <summary>Called when the player accepted the privacy terms; nothing to do on the desktop.</summary>
    public virtual void OnPrivacyAccepted(string message) { }
}
