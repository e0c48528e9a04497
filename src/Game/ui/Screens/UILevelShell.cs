using System.Reflection;
using Moxaro.Engine.Ecs;
using Moxaro.Game.Play;

namespace Moxaro.Game.UI;

/// <summary>The level controller's shell once the UI root is up: the fade mask, the level screen, the numbered dialogs, and the home and shop screens found by their window names.</summary>
public class UILevelShell : LevelShell
{
    /// <summary>Seconds the start scene waits before starting the saved level while no home screen is built into the game.</summary>
    public const float noHomeScreenDelay = 1f;

    private static readonly MethodInfo s_open = typeof(Window).GetMethods(BindingFlags.Public | BindingFlags.Static)
        .First(static m => m.Name == nameof(Window.Open) && m.IsGenericMethodDefinition && m.GetParameters().Length == 2);

    /// <inheritdoc />
    public override void FadeIn(float duration, Action? onShown) => UIManager.FadeMaskIn(onShown, duration);

    /// <inheritdoc />
    public override void FadeOut(float delay, float duration) => UIManager.FadeMaskOut(null, duration, delay);

    /// <inheritdoc />
    public override void ShowStartScreen()
    {
        CloseAllBut("StartWindow");
        if (OpenByName("StartWindow")) return;
        // Without a home screen nobody can press Play: the saved level starts by itself.
        Logger.Warning("No home screen in this build; the saved level starts in {0} s.", noHomeScreenDelay);
        DelayEvents.Add(() =>
        {
            if (GameManager.isStartScene && !GameManager.loading) GameManager.SpawnLevel(SaveManager.currentLevel, null);
        }, noHomeScreenDelay, "NoHomeScreen");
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
    public override void CloseDialogs() => Window.CloseAll<MainWindow>();

    /// <inheritdoc />
    public override void OpenDialog(int type, Action? onClose) => PopWindow.Open(type, onClose);

    /// <inheritdoc />
    public override void OpenShop()
    {
        if (!OpenByName("ShopWindow")) Logger.Error("Failed to open the shop window: there is none in this build.");
    }

    /// <inheritdoc />
    public override void ResetInputLock() => UIManager.lockInput = 0;

    /// <inheritdoc />
    public override void PlayComboLines(IReadOnlyList<Entity> pieces)
    {
        var main = Window.Get<MainWindow>();
        if (main != null && main.Node.ActiveInHierarchy) main.PlayLine(pieces);
    }

    // Screens of later issues are looked up by their type name, so this shell builds without them.
    private static Type? WindowType(string name) => typeof(Window).Assembly.GetType("Moxaro.Game.UI." + name);

    private static bool OpenByName(string name)
    {
        var type = WindowType(name);
        if (type == null || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null) return false;
        s_open.MakeGenericMethod(type).Invoke(null, new object?[] { null, true });
        return true;
    }

    private static void CloseAllBut(string name)
    {
        var type = WindowType(name);
        if (type == null)
        {
            Window.CloseAll();
            return;
        }
        var closeAll = typeof(Window).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .First(static m => m.Name == nameof(Window.CloseAll) && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1);
        closeAll.MakeGenericMethod(type).Invoke(null, new object?[] { false });
    }
}
