using Moxaro.Game.Play;
using Moxaro.Game.UI;
using Reason = Moxaro.Game.Foundation.ItemProxy.ItemChangeReason;

namespace Moxaro.Game.Foundation;

public static partial class Util
{
    /// <summary>Spends energy, offering the get-energy dialog when there is too little; <paramref name="onComplete"/> hears whether it was spent in the end.</summary>
    public static void TryCostEnergy(int count, Action<bool>? onComplete)
    {
        if (SaveManager.TryCostEnergy(count, Reason.Use))
        {
            onComplete?.Invoke(true);
            return;
        }
        PopWindow.Open(4, () =>
        {
            // Without a caller nobody waits for the result, so nothing is tried again.
            if (onComplete != null) onComplete(SaveManager.TryCostEnergy(count, Reason.Use));
        });
    }

    /// <summary>Spends coins; with too few it opens the shop and <paramref name="onComplete"/> is never called.</summary>
    public static void TryCostCoins(int count, Action<bool>? onComplete)
    {
        if (SaveManager.TryCostCoins(count, Reason.Use))
        {
            onComplete?.Invoke(true);
            return;
        }
        GameManager.shell.OpenShop();
    }

    /// <summary>Uses an automatic-match booster, offering the get-match dialog when none is owned; the row used, or none.</summary>
    public static void TryUseAutoMatchItem(Action<GameItemsConfig?>? onComplete) => TryUseItem(ItemType.AutoMatch, 6, onComplete);

    /// <summary>Uses an extra-time booster, offering the get-time dialog when none is owned; the row used, or none.</summary>
    public static void TryUseAddTimeItem(Action<GameItemsConfig?>? onComplete) => TryUseItem(ItemType.AddTime, 7, onComplete);

    private static void TryUseItem(ItemType type, int dialog, Action<GameItemsConfig?>? onComplete)
    {
        var row = Items.TryUseItem(type);
        if (row != null)
        {
            onComplete?.Invoke(row);
            return;
        }
        PopWindow.Open(dialog, () =>
        {
            if (onComplete != null) onComplete(Items.TryUseItem(type));
        });
    }
}
