using System.Numerics;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>What the home screen asks of the screens that come with other parts of the game (reward list, live preview, shop, piggy bank, no-ads offer); each link answers with a logged neutral result while its screen is missing.</summary>
public static class StartWindowLinks
{
    /// <summary>Opens the reward list (type 0 rewards, 1 unlocked objects as minus their ids, 2 goods) and calls the action once it has closed; true when a list opened.</summary>
    public static Func<int, Dictionary<int, int>, Action?, bool>? openRewardList;

    /// <summary>The reward node of an item inside an open reward list, the start of a coin flight.</summary>
    public static Func<Window?, int, Node?>? rewardNodeOf;

    /// <summary>Whether a shop window exists and is in front; it then grants sales itself.</summary>
    public static Func<bool>? shopInFront;

    /// <summary>Refreshes the piggy bank on the Bank panel with coins to add.</summary>
    public static Action<StartWindow, int>? refreshBank;

    /// <summary>Builds the embedded shop list into the Shop panel's content.</summary>
    public static Action<StartWindow, RectTransform?>? rebuildShop;

    /// <summary>Opens the no-ads offer; the action runs when it closes.</summary>
    public static Action<Action>? openNoAds;

    /// <summary>Raised at the start of a reward list's close (false) and after its animation (true), with its items.</summary>
    public static event Action<Window?, bool, Dictionary<int, int>?>? onRewardWindowClose;

    /// <summary>Reports a reward list's close to the home screen.</summary>
    public static void RaiseRewardWindowClose(Window? window, bool afterAnimation, Dictionary<int, int>? items) => onRewardWindowClose?.Invoke(window, afterAnimation, items);

    /// <summary>Opens the reward list when there is one; without it the rewards (already granted) are logged and <paramref name="onClose"/> runs at once.</summary>
    public static void OpenRewardList(int type, Dictionary<int, int>? items, Action? onClose)
    {
        items ??= new Dictionary<int, int>();
        var open = openRewardList ?? FindRewardListOpener();
        if (open != null && open(type, items, onClose)) return;
        Logger.Warning("StartWindow: no reward list to show {0} entries of type [{1}]; continued without it.", items.Count, type);
        onClose?.Invoke();
    }

    private static Func<int, Dictionary<int, int>, Action?, bool> FindRewardListOpener() => openRewardList = static (type, items, onClose) =>
    {
        RewardWindow.Open(type, items, onClose, null);
        return true;
    };

    // ---- live preview ----

    /// <summary>The live preview on a node (added when missing), set to a still render at size 0.55.</summary>
    public static DynamicImage? InitializePreview(Node? node)
    {
        if (node == null) return null;
        var preview = node.GetComponent<DynamicImage>() ?? node.AddComponent<DynamicImage>();
        preview.Initialize(0.55f, false);
        return preview;
    }

    /// <summary>Starts loading the still preview model of an object; <paramref name="onSpawned"/> gets it, or none. False when there is no preview or no object.</summary>
    public static bool SpawnPreview(DynamicImage? preview, GameObjectsConfig? row, Action<Node?> onSpawned)
    {
        if (preview == null || row == null) return false;
        DynamicImage.SpawnDynamicObject(row, onSpawned, dynamic: false);
        return true;
    }

    /// <summary>Places a preview object over a point of the preview's texture.</summary>
    public static void PlacePreview(DynamicImage? preview, Node node, Vector3 point) => preview?.TransfromToScreen(node, point);

    /// <summary>Drops every link; for tests.</summary>
    internal static void ResetForTests()
    {
        openRewardList = null;
        rewardNodeOf = null;
        shopInFront = null;
        refreshBank = null;
        rebuildShop = null;
        openNoAds = null;
        onRewardWindowClose = null;
    }
}
