using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>Null-tolerant component look-ups on the scene object of a component.</summary>
public static class Component_Extension
{
    /// <summary>The component T of the component's object, added when missing; null for a null component.</summary>
    public static T? GetOrCreateComponent<T>(this Component? component) where T : Component, new() =>
        component == null ? null : component.Node.GetOrCreateComponent<T>();

    /// <summary>The component T of the component's object or null; null for a null component.</summary>
    public static T? SafeGetComponent<T>(this Component? component) where T : class =>
        component == null ? null : component.Node.SafeGetComponent<T>();
}
