using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>The subtree searches, starting from a script component's scene object.</summary>
public static class ScriptVisitor
{
    /// <summary>The first descendant of the script's object named exactly <paramref name="name"/>, or null.</summary>
    public static Node? FindChild(this Component script, string name) => script.Node.FindChild(name);

    /// <summary>Appends every descendant of the script's object named exactly <paramref name="name"/> to <paramref name="list"/>.</summary>
    public static void FindChildren(this Component script, string name, List<Node> list) => script.Node.FindChildren(name, list);
}
