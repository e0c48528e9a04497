using System.Globalization;

namespace Moxaro.Game.Foundation;

/// <summary>Hooks through which the game hands money goods to the host's sale and asks for their price texts.</summary>
/// <remarks>The end of a sale comes back only through <see cref="SaleProxy.onBuy"/>; without a host nothing is sold and nothing is granted.</remarks>
public static class StoreProxy
{
    /// <summary>Starts the host's sale of a goods record; the host answers later with <see cref="SaleProxy.onBuy"/>.</summary>
    public static Action<GameGoodsConfig>? onRequestBuy;

    /// <summary>The host's price text of a shop record, in the store's currency.</summary>
    public static Func<GameShopConfig, string?>? onRequestPrice;

    /// <summary>Raised when a shop shows: 0 the home screen's shop panel, 1 the start panel with its no-ads button.</summary>
    public static Action<int>? onShowStore;

    /// <summary>Tells the host that a shop of that kind is showing.</summary>
    public static void ShowStore(int kind) => onShowStore?.Invoke(kind);

    /// <summary>Hands goods to the host's sale; false (and logged) when no host sells.</summary>
    public static bool RequestBuy(GameGoodsConfig? goods)
    {
        if (goods == null) return false;
        var sale = onRequestBuy;
        if (sale == null)
        {
            Logger.Warning("Store: no store attached, goods [{0}] is not sold.", goods.id);
            return false;
        }
        sale(goods);
        return true;
    }

    /// <summary>The host's price text of a shop record, else the configured price; "" without a record.</summary>
    public static string RequestPrice(GameShopConfig? shop)
    {
        if (shop == null) return string.Empty;
        var text = onRequestPrice?.Invoke(shop);
        return text ?? "$" + shop.price.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
