namespace Moxaro.Game.Foundation;

/// <summary>One row of the "goods" table: what a shop offer grants and how often it can be taken.</summary>
public sealed class GameGoodsConfig
{
    /// <summary>Goods id; below 10000 it is sold for money.</summary>
    public int id;

    /// <summary>Rewards as a map text of item id and count.</summary>
    public string? rewards;

    /// <summary>Row style: negative not listed, 0 flash-gift candidate, 1 bundle, 2 single.</summary>
    public int uiType;

    /// <summary>Title.</summary>
    public string? name;

    /// <summary>Description.</summary>
    public string? description;

    /// <summary>Deal badge: 0 none, 1 best price, 2 most popular.</summary>
    public int best_deal;

    /// <summary>For ids from 10000: 0 paid by an advertisement, 1 free.</summary>
    public int type;

    /// <summary>Times it can be taken per refill; 0 or less is unlimited.</summary>
    public int maxCount;

    /// <summary>Seconds after which one taken unit comes back; negative refills at the daily refresh.</summary>
    public int refreshTime;

    /// <summary>Icon sprite.</summary>
    public string? icon;
}
