using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Home;

/// <summary>The day's gift on the home screen after a won level: it waits until the catch-up's lists and coin flights are over.</summary>
public sealed class FlashGiftTurnTests
{
    private static bool Shown(Window? w) => w != null && w.Exists() && w.Node.ActiveInHierarchy;

    private static bool Flying() => SceneManager.FindAll<FlyEffect>().Any(f => f.Node.ActiveInHierarchy && f.Enabled);

    [Fact]
    public void After_a_won_level_the_gift_opens_alone_once_the_lists_and_the_coin_flight_are_done()
    {
        var save = new SaveData { currentLevel = 10006, coins = 1280, energy = 3, starLevel = 2, star = 5 }.ToJson();
        var prefs = new Dictionary<string, string> { [SaveManager.cacheStarAnimation] = "1,5", [SaveManager.cacheRewardAnimation] = "10005" };
        using var game = new BootedGame(save, 0, prefs: prefs);
        game.Until(() => Shown(BootedGame.Home), 10f, "the home screen did not open");
        var lists = 0;
        var flights = false;
        var giftAt = -1;
        var listShown = 0f;
        for (var frame = 0; frame < (int)(20f / BootedGame.FixedDelta) && giftAt < 0; frame++)
        {
            game.Step();
            var list = Window.Get<RewardWindow>();
            var gift = Shown(Window.Get<FlashGiftWindow>());
            var flying = Flying();
            flights |= flying;
            Assert.False(gift && (Shown(list) || flying), $"the gift is up with {(Shown(list) ? "a reward list" : "a coin flight")} at frame {frame}");
            if (gift) giftAt = frame;
            // Each list is closed once it has shown a second, as a tap would.
            listShown = Shown(list) ? listShown + BootedGame.FixedDelta : 0f;
            if (listShown > 1f)
            {
                lists++;
                list!.Close();
                listShown = 0f;
            }
        }
        Assert.True(lists > 0 && flights, "the catch-up showed no list or no coin flight");
        Assert.True(giftAt >= 0, "the gift never opened");
        // It stays up alone a while: nothing of the catch-up opens over it.
        for (var i = 0; i < 120; i++)
        {
            game.Step();
            Assert.False(Shown(Window.Get<RewardWindow>()) || Flying(), "the catch-up went on over the gift");
        }
    }
}
