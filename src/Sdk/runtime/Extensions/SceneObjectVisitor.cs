using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>Searches below a scene object, in pre-order; the object the search starts from is never itself tested.</summary>
public static class SceneObjectVisitor
{
    /// <summary>A test on a scene object.</summary>
#pragma warning disable CS8981 // The lower-case name is the one callers know.
    public delegate bool condition(Node go);
#pragma warning restore CS8981

    /// <summary>The first descendant in pre-order that passes <paramref name="cond"/>, or null.</summary>
    public static Node? FindChildInCondition(this Node? obj, condition cond)
    {
        if (obj == null) return null;
        foreach (var child in obj.Children)
        {
            if (cond(child)) return child;
            var found = FindChildInCondition(child, cond);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first descendant in pre-order named exactly <paramref name="name"/>, or null.</summary>
    public static Node? FindChild(this Node? obj, string name) => FindChildInCondition(obj, n => n.Name == name);

    /// <summary>Appends every descendant that passes <paramref name="cond"/> to <paramref name="list"/>, in pre-order, searching on below a match.</summary>
    public static void FindChildrenInCondition(this Node? obj, List<Node> list, condition cond)
    {
        if (obj == null) return;
        foreach (var child in obj.Children)
        {
            if (cond(child)) list.Add(child);
            FindChildrenInCondition(child, list, cond);
        }
    }

    /// <summary>Appends every descendant named exactly <paramref name="name"/> to <paramref name="list"/>, in pre-order.</summary>
    public static void FindChildren(this Node? obj, string name, List<Node> list) => FindChildrenInCondition(obj, list, n => n.Name == name);

    /// <summary>The component T of the first descendant in pre-order that has one (the object's own are not examined), or null.</summary>
    public static T? FindComponentInChildren<T>(this Node? obj) where T : class
    {
        if (obj == null) return null;
        foreach (var child in obj.Children)
        {
            var found = child.GetComponent<T>() ?? FindComponentInChildren<T>(child);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls <paramref name="fn"/> on every descendant in pre-order, a parent before its children.</summary>
    public static void VisitChildren(this Node obj, Action<Node> fn)
    {
        foreach (var child in obj.Children.ToArray())
        {
            fn(child);
            VisitChildren(child, fn);
        }
    }

    /// <summary>Destroys every direct child with its subtree at the end of the frame.</summary>
    public static void RemoveAllChildren(this Node obj)
    {
        foreach (var child in obj.Children.ToArray()) SceneManager.Destroy(child);
    }
}
