using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>Null-tolerant component calls on the scene object of a script.</summary>
public static class Script_Component
{
    /// <summary>A new component T on the script's object; null for a null script.</summary>
    public static T? AddComponent<T>(this Component? script) where T : Component, new() => script?.Node.AddComponent<T>();

    /// <summary>The component T of the script's object or null; null for a null script.</summary>
    public static T? GetComponent<T>(this Component? script) where T : class => script?.Node.GetComponent<T>();
}
