using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Moxaro.Engine.Loop;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.App;

/// <summary>Prints, once, the time from the process start to the first frame in which a screen takes input.</summary>
internal static class StartupClock
{
    private static bool s_barePlay;

    /// <summary>Starts waiting for the first screen; <paramref name="barePlay"/> tells that the bare play's table stands in for the screens.</summary>
    public static void Attach(bool barePlay)
    {
        s_barePlay = barePlay;
        var root = Root.instance;
        if (root == null) return;
        root.StartRoutine(WaitForInput());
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

    private static IEnumerator WaitForInput()
    {
        while (!TakesInput()) yield return null;
        var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Moxaro: first frame taking input {0:F2} s after the process started (frame {1}).",
            elapsed.TotalSeconds, Time.FrameCount));
        AppMain.FinishJitProfile();
    }
}
