namespace ZorvikU3DSDK.Network;

/// <summary>The player's purchase-propensity segment; a value from the profile may lie outside these names.</summary>
public enum PlayerPurchaseType
{
    /// <summary>Not known.</summary>
    UNKNOWN = 0,
    /// <summary>Has paid.</summary>
    PAID = 1,
    /// <summary>Likely to pay.</summary>
    HIGH_POSSIBILITY_TO_PAY = 2,
    /// <summary>Somewhat likely to pay.</summary>
    LOW_POSSIBILITY_TO_PAY = 3,
    /// <summary>Unlikely to pay.</summary>
    NO_POSSIBILITY_TO_PAY = 4,
}
