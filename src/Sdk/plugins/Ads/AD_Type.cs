namespace Nubrix;

/// <summary>Kinds of ad.</summary>
public enum AD_Type
{
    /// <summary>Not known.</summary>
    Unknown = 0,
    /// <summary>Full-screen ad between screens.</summary>
    Interstitial = 1,
    /// <summary>Rewarded video.</summary>
    RewardVideo = 2,
    /// <summary>Cross promotion.</summary>
    CrossPromotion = 3,
    /// <summary>Banner strip.</summary>
    Banner = 4,
    /// <summary>Offer wall.</summary>
    OfferWall = 5,
    /// <summary>The number of kinds.</summary>
    Count = 6,
}
