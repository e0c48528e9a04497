using System.Collections;
using System.Numerics;

namespace Moxaro.Game.Foundation;

// Bulk operations on a node's direct children, re-parenting and timed work; an absent node does nothing.
public static partial class Util
{
    /// <summary>Switches every direct child on.</summary>
    public static void EnableAllChildren(Node? node) => SwitchChildren(node, on: true, null, false);

    /// <summary>Switches every direct child on except the one named <paramref name="exclude"/>, which is switched off when <paramref name="hideExclude"/> and left alone otherwise.</summary>
    public static void EnableAllChildren(Node? node, string? exclude, bool hideExclude = true) =>
        SwitchChildren(node, on: true, exclude == null ? null : new[] { exclude }, hideExclude);

    /// <summary>Switches every direct child on except those named in <paramref name="excludes"/>, which are switched off.</summary>
    public static void EnableAllChildren(Node? node, IEnumerable<string>? excludes) => EnableAllChildren(node, excludes, true);

    /// <summary>Switches every direct child on except those named in <paramref name="excludes"/>, which are switched off when <paramref name="hideExclude"/> and left alone otherwise.</summary>
    public static void EnableAllChildren(Node? node, IEnumerable<string>? excludes, bool hideExclude) => SwitchChildren(node, on: true, excludes, hideExclude);

    /// <summary>Switches every direct child off.</summary>
    public static void DisableAllChildren(Node? node) => SwitchChildren(node, on: false, null, false);

    /// <summary>Switches every direct child off except the one named <paramref name="exclude"/>, which is switched on when <paramref name="showExclude"/> and left alone otherwise.</summary>
    public static void DisableAllChildren(Node? node, string? exclude, bool showExclude = true) =>
        SwitchChildren(node, on: false, exclude == null ? null : new[] { exclude }, showExclude);

    /// <summary>Switches every direct child off except those named in <paramref name="excludes"/>, which are switched on.</summary>
    public static void DisableAllChildren(Node? node, IEnumerable<string>? excludes) => DisableAllChildren(node, excludes, true);

    /// <summary>Switches every direct child off except those named in <paramref name="excludes"/>, which are switched on when <paramref name="showExclude"/> and left alone otherwise.</summary>
    public static void DisableAllChildren(Node? node, IEnumerable<string>? excludes, bool showExclude) => SwitchChildren(node, on: false, excludes, showExclude);

    private static void SwitchChildren(Node? node, bool on, IEnumerable<string>? excludes, bool touchExcluded)
    {
        if (!node.Exists()) return;
        var names = excludes as ICollection<string> ?? excludes?.ToList();
        foreach (var child in node!.Children.ToArray())
        {
            if (names != null && names.Count > 0 && names.Contains(child.Name))
            {
                if (touchExcluded) child.SetActive(!on);
                continue;
            }
            child.SetActive(on);
        }
    }

    /// <summary>Destroys at the end of the frame every direct child whose own active flag is on, or every child when <paramref name="includeInactive"/>.</summary>
    public static void ClearChildren(Node? root, bool includeInactive = false)
    {
        if (!root.Exists()) return;
        for (var i = root!.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            if (includeInactive || child.ActiveSelf) SceneManager.Destroy(child);
        }
    }

    /// <summary>Destroys at the end of the frame every direct child whose name is not in <paramref name="excludes"/> (every child when it is absent).</summary>
    public static void ClearChildren(Node? root, IEnumerable<string>? excludes) => ClearChildren(root, excludes, immediate: false);

    /// <summary>Destroys at once every direct child whose name is not in <paramref name="excludes"/> (every child when it is absent).</summary>
    public static void ClearChildrenImmediate(Node? root, IEnumerable<string>? excludes = null) => ClearChildren(root, excludes, immediate: true);

    private static void ClearChildren(Node? root, IEnumerable<string>? excludes, bool immediate)
    {
        if (!root.Exists()) return;
        var names = excludes as ICollection<string> ?? excludes?.ToList();
        for (var i = root!.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            if (names != null && names.Contains(child.Name)) continue;
            SceneManager.Destroy(child, immediate);
        }
    }

    /// <summary>Re-parents <paramref name="child"/> under <paramref name="parent"/>; unless <paramref name="worldPositionStays"/>, it then sits at the parent's origin with no rotation and unit scale. Returns the child.</summary>
    public static Node? AddChild(Node? parent, Node? child, bool worldPositionStays = false)
    {
        if (!parent.Exists() || !child.Exists() || parent == child) return child;
        child!.SetParent(parent, worldPositionStays);
        if (!worldPositionStays)
        {
            child.LocalPosition = Vector3.Zero;
            child.LocalRotation = Quaternion.Identity;
            child.LocalScale = Vector3.One;
        }
        return child;
    }

    /// <summary>Re-parents <paramref name="child"/> and gives it back the local position, rotation and scale it had. Returns the child.</summary>
    public static Node? AddChildStayLocal(Node? parent, Node? child)
    {
        if (!parent.Exists() || !child.Exists() || parent == child) return child;
        var position = child!.LocalPosition;
        var rotation = child.LocalRotation;
        var scale = child.LocalScale;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = position;
        child.LocalRotation = rotation;
        child.LocalScale = scale;
        return child;
    }

    /// <summary>Re-parents <paramref name="child"/> (unless it is the parent itself), then sets its local position, Euler rotation and scale. Returns the child.</summary>
    public static Node? AddChild(Node? parent, Node? child, Vector3 pos, Vector3 scale, Vector3 rot)
    {
        if (!parent.Exists() || !child.Exists()) return child;
        if (parent != child) child!.SetParent(parent, worldPositionStays: true);
        child!.LocalPosition = pos;
        child.LocalEulerAngles = rot;
        child.LocalScale = scale;
        return child;
    }

    /// <summary>Sets the layer of a node and, when <paramref name="recursive"/>, of all its descendants, depth first in child order.</summary>
    public static void SetLayer(Node? o, int layer, bool recursive = true)
    {
        if (!o.Exists()) return;
        o!.Layer = layer;
        if (!recursive) return;
        foreach (var child in o.Children) SetLayer(child, layer, true);
    }

    /// <summary>A routine that waits <paramref name="delayTime"/> seconds of game time and then calls <paramref name="action"/>; without an action it ends at once.</summary>
    public static IEnumerator DelayWork(float delayTime, Action? action)
    {
        if (action == null) yield break;
        yield return Wait.Seconds(delayTime);
        action();
    }
}
