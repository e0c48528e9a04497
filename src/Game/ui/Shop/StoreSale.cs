namespace Moxaro.Game.UI;

/// <summary>Money sales started from the screens: the goods go to the host's store, or, where no store sells (the desktop has none),
/// the message dialog says so, once for each press.</summary>
public static class StoreSale
{
    /// <summary>The constant holding the text shown when no store can sell; the configuration is its one source.</summary>
    public const int ConstStoreUnavailableText = 54;

    /// <summary>Hands <paramref name="goods"/> to the store; false, after showing the message, when no store took the sale.</summary>
    public static bool Buy(GameGoodsConfig? goods)
    {
        if (goods == null) return false;
        if (StoreProxy.RequestBuy(goods)) return true;
        PopMsgWindow.Open(9, null, null, true, GameConfigManager.GetConst(ConstStoreUnavailableText));
        return false;
    }
}
