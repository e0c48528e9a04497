using Moxaro.Game.Play;

namespace Moxaro.Game.UI;

/// <summary>The numbered dialogs of the game (asset PopUI): results, pause, offers, settings, rating and messages.</summary>
public sealed class PopWindow : PopDialog<PopWindow>
{
    /// <inheritdoc />
    protected override string? animationNodeName => "Root/Content";

    /// <inheritdoc />
    protected override void OnCloseInfo()
    {
        // The "no advertisement" message over a time-out brings the time-out offer back.
        var main = Get<MainWindow>();
        if (InfoText == GameConfigManager.GetConst(50) && main != null && main.Node.ActiveInHierarchy) Open(2);
    }
}
