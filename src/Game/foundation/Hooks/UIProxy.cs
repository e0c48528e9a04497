using System.Numerics;
using Moxaro.Engine.Scene;

namespace Moxaro.Game.Foundation;

/// <summary>Hooks between the screens, the fly effects and the host's screen facts.</summary>
public static class UIProxy
{
    /// <summary>Raised by the level screen for an accepted pair: flight start point, target rectangle and completion.</summary>
    public static Action<Vector2, Node, Action<bool>>? onMainWindowMatch;

    /// <summary>Raised by the home screen when coins are added: item id, start point, target rectangle and completion.</summary>
    public static Action<int, Vector2, Node, Action<int, bool>>? onStartWindowFlyCoin;

    /// <summary>The host's service behind the Settings dialog's OK button and the button's label; with none the button is not shown.</summary>
    public static (string Label, Action Run)? settingsService;

    /// <summary>Answers <see cref="RequestFitSize"/> with the screen's top inset in pixels.</summary>
    public static Func<float>? onRequestFitSize;

    /// <summary>The top inset of the screen in pixels, or 0 when no host answers.</summary>
    public static float RequestFitSize()
    {
        var handler = onRequestFitSize;
        return handler != null ? handler() : 0f;
    }
}
