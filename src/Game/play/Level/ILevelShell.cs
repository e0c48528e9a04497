using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

/// <summary>What the level controller asks of the assets, screens and sound around the play.</summary>
public interface ILevelShell
{
    /// <summary>Loads the named assets (one hold each) and calls <paramref name="onLoaded"/> once, when all have finished, loaded or not.</summary>
    void LoadAssets(IReadOnlyList<string> names, Action onLoaded);

    /// <summary>A loaded template, not cloned; none when it is not loaded.</summary>
    Node? GetTemplate(string name);

    /// <summary>A text asset; none when there is no such asset.</summary>
    string? GetText(string name);

    /// <summary>Releases one hold on a loaded asset; nothing for a name that is not loaded.</summary>
    void ReleaseAsset(string name);

    /// <summary>Masks the screen in over <paramref name="duration"/> seconds (0 at once) and then calls <paramref name="onShown"/>.</summary>
    void FadeIn(float duration, Action? onShown);

    /// <summary>Masks the screen out over <paramref name="duration"/> seconds after <paramref name="delay"/> seconds.</summary>
    void FadeOut(float delay, float duration);

    /// <summary>Closes every window but the home screen and opens the home screen.</summary>
    void ShowStartScreen();

    /// <summary>Closes every window but the level screen and opens the level screen.</summary>
    void ShowLevelScreen();

    /// <summary>Closes every window but the level screen.</summary>
    void CloseDialogs();

    /// <summary>Opens a numbered dialog; <paramref name="onClose"/> runs when it has closed, for whatever reason.</summary>
    void OpenDialog(int type, Action? onClose);

    /// <summary>Shows a message with one button; <paramref name="onClose"/> runs once the player has closed it (never without a screen to show it on).</summary>
    void ShowMessage(string text, Action? onClose) => Logger.Error(text);

    /// <summary>Opens the shop window.</summary>
    void OpenShop();

    /// <summary>Opens the debug panel.</summary>
    void OpenDebugPanel();

    /// <summary>Sets the global input lock counter back to 0.</summary>
    void ResetInputLock();

    /// <summary>Draws the combo lines to the pieces of an automatic pair when the level screen is open and active.</summary>
    void PlayComboLines(IReadOnlyList<Entity> pieces);

    /// <summary>Plays the music of the start scene or of the cached level.</summary>
    void PlayBGM();

    /// <summary>Plays a sound by id.</summary>
    void PlaySound(int id);
}
