using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Event;

/// <summary>Reaches a scene object's <see cref="SceneSubject"/> registry.</summary>
public static class SceneObject_SceneSubject
{
    /// <summary>Subscribes a handler on the object's registry; false with a warning when the object or its component is missing.</summary>
    public static bool Subscribe<T>(this Node? node, IEventHandler<T> handler) where T : Subject<T>, new() =>
        Find(node, nameof(Subscribe)) is { } s && s.Subscribe(handler);

    /// <summary>Removes a handler from the object's registry; false with a warning when the object or its component is missing.</summary>
    public static bool Unsubscribe<T>(this Node? node, IEventHandler<T> handler) where T : Subject<T>, new() =>
        Find(node, nameof(Unsubscribe)) is { } s && s.Unsubscribe(handler);

    /// <summary>A fresh event for the object's subscribers; an event with no handlers, with a warning, when the object or its component is missing.</summary>
    public static T Notification<T>(this Node? node) where T : Subject<T>, new() =>
        Find(node, nameof(Notification)) is { } s ? s.Notification<T>() : new T();

    private static SceneSubject? Find(Node? node, string operation)
    {
        if (node == null || !node.IsAlive)
        {
            DebugUtil.LogWarning("SceneObject_SceneSubject.{0}: the scene object is null", operation);
            return null;
        }
        var subject = node.GetComponent<SceneSubject>();
        if (subject == null) DebugUtil.LogWarning("SceneObject_SceneSubject.{0}: {1} has no SceneSubject component", operation, node.Name);
        return subject;
    }
}
