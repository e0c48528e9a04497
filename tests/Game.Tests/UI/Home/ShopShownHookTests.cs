/*
 * Checks which number StoreProxy.onShowStore receives as the home screen changes panels: 1 for the
 * start panel with its no-ads button, 0 for the shop. The hook adds each number to one list, so
 * every check compares the whole history since boot.
 */
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Home;

public sealed class ShopShownHookTests : IDisposable
{
    private readonly List<int> _shown = new();
    private BootedGame? _scope;

    public void Dispose()
    {
        // The hook is static and would go on adding to this test's list in later tests.
        StoreProxy.onShowStore = null;
        _scope?.Dispose();
    }

    [Fact]
    public void Home_raises_the_no_ads_kind_with_its_start_panel_and_the_shop_kind_with_its_shop_panel()
    {
        // The hook is attached once the game's statics are fresh and before the home screen opens.
        var save = new SaveData { currentLevel = 10005, energy = 3, coins = 500, starLevel = 1 }.ToJson();
        _scope = new BootedGame(save, prepareDataFolder: _ => StoreProxy.onShowStore += _shown.Add);
        _scope.Until(() => GameManager.isStartScene && !GameManager.loading && BootedGame.Home is { } h && h.Node.ActiveInHierarchy, 10f, "the home screen did not open");
        var window = BootedGame.Home!;
        _scope.Step(120);
        Assert.Equal(new[] { 1 }, _shown);

        // The shop adds 0, the combo panel adds nothing and the start panel adds 1.
        window.SetPanel(StartWindow.PanelShop, false);
        window.SetPanel(StartWindow.PanelCombo, false);
        window.SetPanel(StartWindow.PanelStart, true);
        _scope.Step(240);
        Assert.Equal(new[] { 1, 0, 1 }, _shown);

        // Without the no-ads button the start panel raises nothing.
        SaveManager.removeAD = true;
        // Only the shop's 0 is added, since the start panel has no offer to report now.
        window.SetPanel(StartWindow.PanelShop, false);
        window.SetPanel(StartWindow.PanelStart, false);
        Assert.Equal(new[] { 1, 0, 1, 0 }, _shown);
    }
}
