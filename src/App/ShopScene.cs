using System.Collections;
using Moxaro.Engine.Loop;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.App;

/// <summary>Puts one of the shop's windows up over the home screen for a picture: the shop, the flash gift, the no-ads offer, the piggy bank or the debug panel.</summary>
internal static class ShopScene
{
    /// <summary>The scenes this class shows.</summary>
    public static bool Shows(string? scene) => scene is "shop" or "flashgift" or "noads" or "piggy" or "debug";

    /// <summary>Starts the routine that opens the scene's window once the home screen is up.</summary>
    public static void Attach(AppOptions options)
    {
        var root = Root.instance;
        if (root == null) return;
        root.StartRoutine(Show(options.Scene!, options.Panel));
    }

    /// <summary>Waits for the day's gift that the home screen offers at its first opening, and closes it unless asked to keep it.</summary>
    public static IEnumerator PutAwayGift(bool keep = false)
    {
        var deadline = Time.RealtimeSinceStartup + 3f;
        yield return Wait.Until(() => Window.Get<FlashGiftWindow>() != null || Time.RealtimeSinceStartup > deadline);
        if (!keep) Window.Get<FlashGiftWindow>()?.Close(false, true);
    }

    private static IEnumerator Show(string scene, int panel)
    {
        yield return Wait.Until(() => GameManager.started && Window.Get<StartWindow>() != null);
        yield return PutAwayGift(keep: scene == "flashgift");
        switch (scene)
        {
            case "shop":
                Window.Open<ShopWindow>();
                break;
            case "noads":
                // Two videos watched today: the count is not yet due for its reset.
                SaveManager.noAdCount = 2;
                SaveManager.noAdClearTime = Util.GetTimeStamp(Util.GetDate(Util.GetTimeStamp()).Date);
                Window.Open<AdsContrlWindow>(w => w?.Refresh(null));
                break;
            case "piggy":
                SaveManager.curPigCount = 420;
                PopWindow.openPiggyBank?.Invoke(120, static () => { });
                break;
            case "debug":
                // Expanded, on the level tools with panel 0, else on the physics page.
                yield return Wait.Until(() => Window.Get<DebugWindow>() != null);
                var debug = Window.Get<DebugWindow>()!;
                debug.OnClickShowHide();
                if (panel == 0) debug.OnClickRestart();
                else debug.OnClickShow();
                break;
        }
    }
}
