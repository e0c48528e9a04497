using Moxaro.Engine.Assets;
using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

/// <summary>The shell the level controller uses until the screens attach their own: templates built in code or loaded from bundles, the game audio, instant fades and logged no-ops.</summary>
public class LevelShell : ILevelShell
{
    /// <inheritdoc />
    public virtual void LoadAssets(IReadOnlyList<string> names, Action onLoaded)
    {
        // Templates built in code need no load; everything else comes from the bundles.
        var fromBundles = new List<string?>();
        foreach (var n in names)
        {
            if (Resources.Load(n) == null) fromBundles.Add(n);
        }
        if (fromBundles.Count == 0)
        {
            onLoaded();
            return;
        }
        var done = false;
        AssetManager.LoadAssets(fromBundles, p =>
        {
            if (p < 1f || done) return;
            done = true;
            onLoaded();
        });
    }

    /// <inheritdoc />
    public virtual Node? GetTemplate(string name) => Resources.Load(name) ?? AssetManager.GetAsset<Node>(name);

    /// <inheritdoc />
    public virtual string? GetText(string name) => AssetManager.GetAsset<TextAsset>(name)?.Text ?? Resources.LoadAsset<string>(name);

    /// <inheritdoc />
    public virtual void ReleaseAsset(string name)
    {
        if (Resources.Load(name) == null) AssetManager.UnloadAsset(name);
    }

    /// <inheritdoc />
    public virtual void FadeIn(float duration, Action? onShown) => onShown?.Invoke();

    /// <inheritdoc />
    public virtual void FadeOut(float delay, float duration) { }

    /// <inheritdoc />
    public virtual void ShowStartScreen() => NotAttached("home screen");

    /// <inheritdoc />
    public virtual void ShowLevelScreen() => NotAttached("level screen");

    /// <inheritdoc />
    public virtual void CloseDialogs() { }

    /// <inheritdoc />
    public virtual void OpenDialog(int type, Action? onClose)
    {
        NotAttached("dialog " + type.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Without a dialog nothing can be changed by the player, so the close follows at once.
        onClose?.Invoke();
    }

    /// <inheritdoc />
    public virtual void ShowMessage(string text, Action? onClose) => NotAttached("message [" + text + "]");

    /// <inheritdoc />
    public virtual void OpenShop() => NotAttached("shop window");

    /// <inheritdoc />
    public virtual void OpenDebugPanel() => NotAttached("debug panel");

    /// <inheritdoc />
    public virtual void ResetInputLock() { }

    /// <inheritdoc />
    public virtual void PlayComboLines(IReadOnlyList<Entity> pieces) { }

    /// <inheritdoc />
    public virtual void PlayBGM() => Audios.PlayBGM();

    /// <inheritdoc />
    public virtual void PlaySound(int id) => Audios.Play(id);

    private static void NotAttached(string what) => Logger.Detail("LevelShell: no " + what + " attached, skipped.");
}
