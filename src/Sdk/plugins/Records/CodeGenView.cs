using Moxaro.Engine.Scene;

namespace Nubrix;

/// <summary>Base of generated views: the view's node and its children found by name.</summary>
public abstract class CodeGenView
{
    /// <summary>The view's node.</summary>
    public Node? gameObject;

    /// <summary>The view's node as its placement.</summary>
    public Node? transform;

    /// <summary>Finds the view's children below <paramref name="transform"/>.</summary>
    public abstract void FindChildren(Node transform, bool resetPosition);
}
