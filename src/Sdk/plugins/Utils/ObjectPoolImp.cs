namespace Nubrix;

/// <summary>The pool of one class type: a stack of freed objects.</summary>
public sealed class ObjectPoolImp<T> : IObjectPool where T : class, new()
{
    /// <summary>The freed objects, most recent on top.</summary>
    public readonly Stack<T> m_CachedObjects = new();

    /// <summary>The most recently freed object, or a new one.</summary>
    public T AllocTyped() => m_CachedObjects.Count > 0 ? m_CachedObjects.Pop() : new T();

    /// <inheritdoc />
    public object Alloc() => AllocTyped();

    /// <summary>Keeps the object for reuse.</summary>
    public void Free(T obj) => m_CachedObjects.Push(obj);

    /// <inheritdoc />
    public void Free(object obj)
    {
        if (obj is not T typed) throw new ArgumentException("The object is not of the pool's type " + typeof(T).Name + ".", nameof(obj));
        Free(typed);
    }

    /// <inheritdoc />
    public void Shrink()
    {
        var n = m_CachedObjects.Count;
        if (n < 2)
        {
            m_CachedObjects.Clear();
            return;
        }
        while (m_CachedObjects.Count > n / 2) m_CachedObjects.Pop();
    }
}
