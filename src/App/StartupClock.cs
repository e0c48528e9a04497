using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Moxaro.Engine.Loop;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.App;

/// <summary>Holds the window's frames back until the first screen is whole, then prints, once, the time from the process start to the first
/// shown frame that has the whole screen and takes input.</summary>
internal static class StartupClock
{
    // A start that never builds its first screen (a message in its place, a screen of its own) shows its frames after this long all the same.
    private const double HoldAtMostSeconds = 3;

    private static bool s_barePlay;

    /// <summary>Starts waiting for the first screen; <paramref name="barePlay"/> tells that the bare play's table stands in for the screens.</summary>
    public static void Attach(bool barePlay)
    {
        s_barePlay = barePlay;
        var root = Root.instance;
        if (root == null) return;
        Application.HoldFramesUntil(Whole, HoldAtMostSeconds);
        root.StartRoutine(WaitForWholeScreen());
    }

    // The bare play takes input once its table is set; a screen, once the level controller runs, nothing is loading, no lock holds the UI and the front screen has finished opening.
    private static bool TakesInput()
    {
        if (!GameManager.started || GameManager.loading) return false;
        if (s_barePlay) return StandInPlay.TakesInput;
        if (UIManager.lockInput != 0) return false;
        Window? front = GameManager.isStartScene ? Window.Get<StartWindow>() : Window.Get<MainWindow>();
        return front != null && front.Node.ActiveInHierarchy && !front.lockInput;
    }

    /// <summary>True when the first screen is whole: it takes input, the play box is fitted to the window (the pieces in it), the start's mask
    /// is down and every image shown has its sprite.</summary>
    internal static bool Whole() =>
        TakesInput() && SettingsManager.playAreaFitted && !UIManager.maskShown && !UIAtlas.AnyWaiting(UIManager.canvas?.Node);

    // Checked after each frame has been drawn, so the line names a frame that was shown as it was checked.
    private static IEnumerator WaitForWholeScreen()
    {
        do yield return Wait.EndOfFrame;
        while (!Application.FrameShown || !Whole());
        var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Moxaro: first frame taking input {0:F2} s after the process started (frame {1}).",
            elapsed.TotalSeconds, Time.FrameCount));
        AppMain.FinishJitProfile();
        // Pages decoded ahead that no texture took (a downloaded atlas in place of the packaged one) are let go.
        Moxaro.Engine.Ui.PngDecoding.Forget();
    }
}
