namespace Moxaro.Game.Foundation;

// Component look-ups by path and null-tolerant activation; a destroyed start counts as absent.
public static partial class ExtendMethods
{
    /// <summary>The T on the node at <paramref name="path"/> below the component's node (its own node for an empty path); absent, with an error line, when the node or the T is missing.</summary>
    public static T? GetComponent<T>(this Component? start, string? path) where T : class =>
        start.Exists() ? start!.Node.GetComponent<T>(path) : null;

    /// <summary>The T on the node at <paramref name="path"/> below the start (the start itself for an empty path); absent, with an error line, when the node or the T is missing.</summary>
    public static T? GetComponent<T>(this Node? start, string? path) where T : class
    {
        if (!start.Exists()) return null;
        var node = string.IsNullOrEmpty(path) ? start : start!.Find(path);
        if (node == null)
        {
            Logger.Error("Failed to get component <color=#ffffff><b>[" + typeof(T).Name + "]</b></color>, <color=#ffff00>node is null</color>! path = <color=#ffff00>" + path + "</color>");
            return null;
        }
        var component = node.GetComponent<T>();
        if (component == null)
        {
            Logger.Error("Failed to get component <color=#ffffff><b>[" + typeof(T).Name + "]</b></color>, <color=#ffffff>component not exist</color>! path = <color=#ffffff>" + path + "</color>");
        }
        return component;
    }

    /// <summary>The T on the node at <paramref name="path"/> below the component's node, added when the node lacks one; absent, with an error line, when the node is missing.</summary>
    public static T? GetComponentDefault<T>(this Component? start, string? path = null) where T : Component, new() =>
        start.Exists() ? start!.Node.GetComponentDefault<T>(path) : null;

    /// <summary>The T on the node at <paramref name="path"/> below the start, added when the node lacks one; absent, with an error line, when the node is missing.</summary>
    public static T? GetComponentDefault<T>(this Node? start, string? path = null) where T : Component, new()
    {
        if (!start.Exists()) return null;
        var node = string.IsNullOrEmpty(path) ? start : start!.Find(path);
        if (node == null)
        {
            Logger.Error("Failed to add component <color=#ffff00><b>[" + typeof(T).Name + "]</b></color>, node is null! path = <color=#ffff00>" + path + "</color>");
            return null;
        }
        return node.GetOrAddComponent<T>();
    }

    /// <summary>Sets the active flag of the component's node; nothing when absent.</summary>
    public static void SafeActive(this Component? component, bool active)
    {
        if (component.Exists()) component!.Node.SetActive(active);
    }

    /// <summary>Sets the node's active flag; nothing when absent.</summary>
    public static void SafeActive(this Node? node, bool active)
    {
        if (node.Exists()) node!.SetActive(active);
    }
}
