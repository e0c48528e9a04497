namespace Moxaro.Game.Foundation;

/// <summary>Hooks through which every grant of goods, paid or free, reaches the stock bookkeeping and the screens.</summary>
public static class SaleProxy
{
    /// <summary>Raised when a sale ends, with the goods record and whether it succeeded.</summary>
    public static Action<GameGoodsConfig, bool>? onBuy;

    /// <summary>Raised after a goods' bought count changed, with the goods id.</summary>
    public static Action<int>? onBuyedCount;

    /// <summary>Raised after a goods' bought time was stored, with the goods id.</summary>
    public static Action<int>? onBuyedTime;
}
