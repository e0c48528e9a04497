using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;

namespace ZorvikU3DSDK.Asset;

/// <summary>Puts the self-test's hidden entry on a screen: two invisible tap targets in its top corners, wired to an <see cref="EnterAssetCheck"/>.</summary>
public static class AssetCheckEntry
{
    /// <summary>The name of the node that holds the entry.</summary>
    public const string NodeName = "AssetCheckEntry";

    /// <summary>Side of each square target in the screen's UI units.</summary>
    public const float TargetSize = 120f;

    /// <summary>Adds the entry as the screen's last child (so it sits above the rest); an entry already there is replaced.</summary>
    public static EnterAssetCheck Place(Node screen)
    {
        if (screen.Find(NodeName) is { } old) SceneManager.Destroy(old, immediate: true);
        var holder = new Node(NodeName) { Layer = Layers.UI };
        holder.SetParent(screen, worldPositionStays: false);
        holder.AddComponent<RectTransform>().Stretch();
        var entry = holder.AddComponent<EnterAssetCheck>();
        Target(holder, "Left", new Vector2(0, 1), entry.LeftOnClick);
        Target(holder, "Right", new Vector2(1, 1), entry.RightOnClick);
        return entry;
    }

    private static void Target(Node holder, string name, Vector2 corner, Action onTap)
    {
        var node = new Node(name) { Layer = Layers.UI };
        node.SetParent(holder, worldPositionStays: false);
        var rect = node.AddComponent<RectTransform>();
        rect.anchorMin = corner;
        rect.anchorMax = corner;
        rect.pivot = corner;
        rect.sizeDelta = new Vector2(TargetSize, TargetSize);
        rect.anchoredPosition = Vector2.Zero;
        // A clear image still takes the tap.
        node.AddComponent<Image>().color = Color.Clear;
        node.AddComponent<Button>().onClick.AddListener(onTap);
    }
}
