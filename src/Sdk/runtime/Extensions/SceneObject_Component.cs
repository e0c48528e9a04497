using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>Null-tolerant component look-ups on a scene object.</summary>
public static class SceneObject_Component
{
    /// <summary>The object's component T, or a new one added when it has none; null for a null object.</summary>
    public static T? GetOrCreateComponent<T>(this Node? obj) where T : Component, new() => obj?.GetOrAddComponent<T>();

    /// <summary>The object's component T or null; null for a null object.</summary>
    public static T? SafeGetComponent<T>(this Node? obj) where T : class => obj?.GetComponent<T>();
}
