namespace Moxaro.Game.Foundation;

/// <summary>Kind of an item row and the reward kind of an advertisement; the numbers are shared with the host.</summary>
public enum ItemType
{
    /// <summary>No item.</summary>
    None = 0,
    /// <summary>Diamonds.</summary>
    Diamond = 1,
    /// <summary>Energy.</summary>
    Energy = 2,
    /// <summary>Coins.</summary>
    Coin = 3,
    /// <summary>The automatic-match booster.</summary>
    AutoMatch = 4,
    /// <summary>The extra-time booster.</summary>
    AddTime = 5,
    /// <summary>Unlimited energy for a while.</summary>
    InfinitEnergy = 6,
    /// <summary>Advertisements removed.</summary>
    NoAds = 7,
}
