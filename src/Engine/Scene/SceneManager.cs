using System.Numerics;

namespace Moxaro.Engine.Scene;

/// <summary>The loaded scene: its root nodes, persistent nodes, clones, destroys and look-ups.</summary>
public static class SceneManager
{
    private static readonly List<Node> s_roots = new();

    /// <summary>The scene's root nodes in creation order.</summary>
    public static IReadOnlyList<Node> Roots => s_roots;

    internal static void AddRoot(Node node)
    {
        node._inScene = true;
        s_roots.Add(node);
    }

    internal static void RemoveRoot(Node node)
    {
        if (s_roots.Remove(node)) node._inScene = false;
    }

    internal static int RootIndex(Node node) => s_roots.IndexOf(node);

    /// <summary>Creates a node outside the scene, used as a template: it never wakes until cloned.</summary>
    public static Node CreateTemplate(string name) => Node.CreateDetached(name);

    /// <summary>Marks a root node (and so its tree) to survive <see cref="LoadScene"/>.</summary>
    public static void MarkPersistent(Node node) => node.Root._persistent = true;

    /// <summary>Raised after <see cref="LoadScene"/> has built the new scene.</summary>
    public static event Action? SceneLoaded;

    /// <summary>Destroys every non-persistent root, then builds the new scene with the given builder.</summary>
    public static void LoadScene(Action? build = null)
    {
        foreach (var root in s_roots.ToArray())
        {
            if (!root._persistent) Lifecycle.Destroy(root, immediate: true);
        }
        build?.Invoke();
        SceneLoaded?.Invoke();
    }

    /// <summary>Clones a template (or any node) at position zero with identity rotation; the clone keeps the template's active flag.</summary>
    public static Node Instantiate(Node template, Node? parent = null) =>
        Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);

    /// <summary>Clones a node at a local position and rotation under a parent (or as a root).</summary>
    public static Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var clone = Cloner.Clone(template);
        clone.LocalPosition = position;
        clone.LocalRotation = rotation;
        if (parent != null) parent.AttachClone(clone);
        else AddRoot(clone);
        if (clone.ActiveInHierarchy) Lifecycle.HierarchyActiveChanged(clone, true);
        return clone;
    }

    /// <summary>Destroys a node at the end of the frame (or at once).</summary>
    public static void Destroy(Node? node, bool immediate = false)
    {
        if (node == null) return;
        Lifecycle.Destroy(node, immediate);
    }

    /// <summary>Destroys a component at the end of the frame (or at once).</summary>
    public static void Destroy(Component? component, bool immediate = false)
    {
        if (component == null) return;
        Lifecycle.Destroy(component, immediate);
    }

    /// <summary>The first live component of type T on an active node of the loaded scene, depth first.</summary>
    public static T? FindFirst<T>() where T : class
    {
        foreach (var root in s_roots.ToArray())
        {
            var found = root.GetComponentInChildren<T>(includeInactive: false);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every live component of type T on active nodes of the loaded scene.</summary>
    public static List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in s_roots.ToArray()) list.AddRange(root.GetComponentsInChildren<T>());
        return list;
    }

    /// <summary>Destroys everything at once and forgets all state; for tests and shutdown.</summary>
    public static void Clear()
    {
        foreach (var root in s_roots.ToArray()) Lifecycle.Destroy(root, immediate: true);
        s_roots.Clear();
        Lifecycle.Reset();
    }
}
