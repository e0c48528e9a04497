using Moxaro.Engine.Ecs;
using Moxaro.Game.Play;

namespace Moxaro.Game.UI;

/// <summary>The level controller's shell once the UI root is up: the fade mask, the level screen, the numbered dialogs, the home screen and the shop.</summary>
public class UILevelShell : LevelShell
{
    /// <inheritdoc />
    public override void FadeIn(float duration, Action? onShown) => UIManager.FadeMaskIn(onShown, duration);

    /// <inheritdoc />
    public override void FadeOut(float delay, float duration) => UIManager.FadeMaskOut(null, duration, delay);

    /// <inheritdoc />
    public override void ShowStartScreen()
    {
        Window.CloseAll<StartWindow>();
        StartWindow.Show();
    }

    /// <inheritdoc />
    public override void ShowLevelScreen()
    {
        Window.CloseAll<MainWindow>();
        Window.Open<MainWindow>(w =>
        {
            if (w == null) Logger.Error("Failed to open the level screen.");
        }, false);
    }

    /// <inheritdoc />
    public override void OpenDebugPanel() => Window.Open<DebugWindow>();

    /// <inheritdoc />
    public override void CloseDialogs() => Window.CloseAll<MainWindow>();

    /// <inheritdoc />
    public override void OpenDialog(int type, Action? onClose) => PopWindow.Open(type, onClose);

    /// <inheritdoc />
    public override void ShowMessage(string text, Action? onClose)
    {
        // Nothing may cover the message: the start-up mask is taken down first.
        UIManager.FadeMaskOut(null, 0f, 0f);
        PopMsgWindow.Open(9, onClose, w =>
        {
            if (w?.m_textOK != null) w.m_textOK.text = "Retry";
        }, true, text);
    }

    /// <inheritdoc />
    public override void OpenShop()
    {
        Window.Open<ShopWindow>(w =>
        {
            if (w == null) Logger.Error("Failed to open the shop window.");
        }, true);
    }

    /// <inheritdoc />
    public override void ResetInputLock() => UIManager.lockInput = 0;

    /// <inheritdoc />
    public override void PlayComboLines(IReadOnlyList<Entity> pieces)
    {
        var main = Window.Get<MainWindow>();
        if (main != null && main.Node.ActiveInHierarchy) main.PlayLine(pieces);
    }
}
