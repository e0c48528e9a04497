using System.Numerics;
using System.Reflection;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>What the home screen asks of the screens that come with other parts of the game (reward list, live preview, shop, piggy bank, no-ads offer); each link answers with a logged neutral result while its screen is missing.</summary>
public static class StartWindowLinks
{
    private static readonly Assembly s_game = typeof(StartWindowLinks).Assembly;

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

    private static Type? s_previewType;
    private static bool s_previewLooked;

    private static Type? PreviewType
    {
        get
        {
            if (s_previewLooked) return s_previewType;
            s_previewLooked = true;
            s_previewType = s_game.GetType("Moxaro.Game.UI.DynamicImage");
            if (s_previewType == null) Logger.Warning("StartWindow: no live preview in this build; the unlock preview shows a still icon.");
            return s_previewType;
        }
    }

    /// <summary>The live preview on a node (added when missing), set to a still render at size 0.55; none when previews are not part of the build.</summary>
    public static Component? InitializePreview(Node? node)
    {
        var type = PreviewType;
        if (node == null || type == null) return null;
        var preview = node.GetComponent(type) ?? node.AddComponent(type);
        Invoke(preview, "OnInitialize", new object?[] { 0.55f, false });
        return preview;
    }

    /// <summary>Starts loading the preview model of an object; <paramref name="onSpawned"/> gets it, or none.</summary>
    public static bool SpawnPreview(Component? preview, GameObjectsConfig? row, Action<Node?> onSpawned)
    {
        if (preview == null || row == null) return false;
        var method = preview.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == "SpawnDynamicObject" && m.GetParameters() is { Length: 3 } p && p[0].ParameterType == typeof(GameObjectsConfig));
        if (method == null) return false;
        var callbackType = method.GetParameters()[1].ParameterType;
        Delegate callback = callbackType == typeof(Action<Node?>) || callbackType == typeof(Action<Node>)
            ? Delegate.CreateDelegate(callbackType, onSpawned.Target, onSpawned.Method)
            : onSpawned;
        method.Invoke(preview, new object?[] { row, callback, false });
        return true;
    }

    /// <summary>Places a preview object over a point of the preview's texture.</summary>
    public static void PlacePreview(Component? preview, Node node, Vector3 point)
    {
        if (preview == null) return;
        var method = preview.GetType().GetMethod("TransfromToScreen", new[] { typeof(Node), typeof(Vector3) });
        method?.Invoke(preview, new object?[] { node, point });
    }

    private static void Invoke(Component target, string name, object?[] args)
    {
        var types = args.Select(a => a!.GetType()).ToArray();
        var method = target.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, types);
        if (method == null)
        {
            Logger.Warning("StartWindow: the live preview has no {0}; left as it is.", name);
            return;
        }
        method.Invoke(target, args);
    }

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
        s_previewLooked = false;
        s_previewType = null;
    }
}
