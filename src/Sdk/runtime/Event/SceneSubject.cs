using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Event;

/// <summary>A scene component that carries an event registry of its own object.</summary>
public sealed class SceneSubject : Component
{
    /// <summary>The object's registry, made when the component wakes.</summary>
    public SubjectAggregation? container;

    /// <inheritdoc />
    protected override void Awake() => container = new SubjectAggregation();

    private SubjectAggregation Container => container ??= new SubjectAggregation();

    /// <summary>Subscribes a handler to the object's registry.</summary>
    public bool Subscribe<T>(IEventHandler<T> handler) where T : Subject<T>, new() => Container.Subscribe(handler);

    /// <summary>Subscribes a callback to the object's registry and returns its handler.</summary>
    public IEventHandler<T> Subscribe<T>(Action<T> callback) where T : Subject<T>, new() => Container.Subscribe(callback);

    /// <summary>Removes a handler from the object's registry.</summary>
    public bool Unsubscribe<T>(IEventHandler<T> handler) where T : Subject<T>, new() => Container.Unsubscribe(handler);

    /// <summary>A fresh event of the class for the object's subscribers.</summary>
    public T Notification<T>() where T : Subject<T>, new() => Container.Trigger<T>();
}
