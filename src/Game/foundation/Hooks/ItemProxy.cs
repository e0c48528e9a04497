namespace Moxaro.Game.Foundation;

/// <summary>Hook through which balance changes reach the host's analytics.</summary>
public static class ItemProxy
{
    /// <summary>Why a balance changed; the numbers are shared with the host.</summary>
    public enum ItemChangeReason
    {
        /// <summary>No particular reason.</summary>
        None = 0,
        /// <summary>An in-app purchase.</summary>
        IAP = 1,
        /// <summary>The cloud profile.</summary>
        Profile = 2,
        /// <summary>A watched advertisement.</summary>
        AD = 3,
        /// <summary>A level box.</summary>
        LevelBox = 4,
        /// <summary>Spent in play.</summary>
        Use = 5,
        /// <summary>Bought in the shop.</summary>
        Buy = 6,
        /// <summary>A free grant.</summary>
        Free = 7,
    }

    /// <summary>Raised on a balance change: reason, item id, new total, change and an optional note.</summary>
    public static Action<ItemChangeReason, int, int, int, string?>? onItemChange;
}
