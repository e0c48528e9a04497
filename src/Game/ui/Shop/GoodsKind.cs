namespace Moxaro.Game.UI;

/// <summary>How a goods row is paid for.</summary>
public enum GoodsKind
{
    /// <summary>Sold by the host's store for money.</summary>
    Money = 0,
    /// <summary>Granted at once.</summary>
    Free = 1,
    /// <summary>Granted after a watched rewarded advertisement.</summary>
    Advertisement = 2,
}
