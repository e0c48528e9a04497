using System.Runtime.CompilerServices;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>Connects the home screen to the shop list, the piggy bank, the no-ads offer and the flash gift.</summary>
public static class ShopLinks
{
    private static readonly ConditionalWeakTable<StartWindow, ShopList> s_homeLists = new();

    /// <summary>The home screen's piggy-bank node path.</summary>
    public const string BankPath = "Root/Panels/Content/Bank";

    /// <summary>Fills the home screen's links; safe to call more than once.</summary>
    public static void Install()
    {
        StartWindowLinks.shopInFront = static () => ShopWindow.inFront;
        StartWindowLinks.refreshBank = static (home, add) => home.Node.Find(BankPath)?.GetOrAddComponent<PiggyNode>().Refresh(add);
        StartWindowLinks.rebuildShop = RebuildHome;
        StartWindowLinks.openNoAds = static onClose => Window.Open<AdsContrlWindow>(w => w?.Refresh(onClose));
        PopWindow.openPiggyBank = static (coins, onDone) =>
        {
            Window.Open<PiggyBankWindow>(w =>
            {
                if (w == null) onDone();
                else w.Refresh(coins, onDone);
            }, false);
            return true;
        };
        SaleProxy.onBuy -= OnHomeBuy;
        SaleProxy.onBuy += OnHomeBuy;
    }

    /// <summary>Builds the home screen's shop list into its content node, goods 90002 included.</summary>
    public static void RebuildHome(StartWindow home, RectTransform? content)
    {
        if (content == null) return;
        if (!s_homeLists.TryGetValue(home, out var list) || list.content != content)
        {
            list = new ShopList(content);
            s_homeLists.AddOrUpdate(home, list);
        }
        list.RefreshPrices();
        list.Rebuild(shopWindow: false);
    }

    // The home screen grants the flash gift's rewards; the day's gift is then marked bought and its row leaves the list.
    private static void OnHomeBuy(GameGoodsConfig goods, bool success)
    {
        if (!success || goods == null || ShopWindow.inFront) return;
        var home = Window.Get<StartWindow>();
        if (home == null || !home.Node.ActiveInHierarchy || goods.id != FlashGiftModel.CurID) return;
        FlashGiftModel.BuySuccess();
        home.RebuildShopList();
    }
}
