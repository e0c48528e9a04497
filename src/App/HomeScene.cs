using System.Collections;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.App;

/// <summary>Starts on the home screen: with a sample player when none is saved, optionally just after a won level, on a chosen panel.</summary>
internal static class HomeScene
{
    /// <summary>Stores a sample player when there is no save, and for "catchup" the caches a won level leaves behind.</summary>
    public static void Prepare(AppOptions options)
    {
        var catchUp = options.Scene == "catchup";
        if (!Prefs.HasKey(SaveManager.key))
        {
            var save = new SaveData
            {
                currentLevel = catchUp ? 10006 : 10005, coins = 1280, energy = 3, starLevel = 2, star = catchUp ? 5 : 3,
                energyRefresh = Util.GetTimeStamp() / 1000 - 300,
            };
            Prefs.SetString(SaveManager.key, save.ToJson());
        }
        if (catchUp)
        {
            // Level 5 was just won: star level 1 with 5 of 8 stars before it, and the track's last box to open.
            Prefs.SetString(SaveManager.cacheStarAnimation, "1,5");
            Prefs.SetString(SaveManager.cacheRewardAnimation, "10005");
        }
        Prefs.Save();
    }

    /// <summary>Shows the chosen panel once the home screen is up.</summary>
    public static void Attach(AppOptions options)
    {
        var root = Root.instance;
        if (root == null) return;
        root.StartRoutine(ShowPanel(options.Panel));
    }

    private static IEnumerator ShowPanel(int panel)
    {
        yield return Wait.Until(() => GameManager.started && Window.Get<StartWindow>() != null);
        yield return ShopScene.PutAwayGift();
        Window.Get<StartWindow>()?.SetPanel(panel, false);
    }
}
