namespace Moxaro.Game.Foundation;

/// <summary>Base of a pooled class: create from the class's pool, destroy back into it.</summary>
public abstract class PoolObject<T> : IDestroyable where T : PoolObject<T>
{
    private static readonly AutoPool<T> m_pool = new();
    private int m_version;
    private bool m_destroyed;

    /// <summary>The class's pool.</summary>
    public static AutoPool<T> pool => m_pool;

    /// <summary>Takes an object from the pool, bumps its version and initialises it when asked.</summary>
    public static T Create(bool initialize = true)
    {
        var obj = m_pool.Pop() ?? throw new InvalidOperationException($"{typeof(T).Name} cannot be constructed.");
        obj.m_version++;
        obj.m_destroyed = false;
        if (initialize) obj.OnInitialize();
        return obj;
    }

    /// <summary>True between <see cref="Destroy"/> and the next <see cref="Create"/>.</summary>
    public virtual bool destroyed => m_destroyed;

    /// <summary>Distinguishes the uses of a recycled object.</summary>
    public int version => m_version;

    /// <summary>Runs <see cref="OnDestroy"/> and returns the object to the pool, once.</summary>
    public virtual void Destroy()
    {
        if (m_destroyed) return;
        OnDestroy();
        m_destroyed = true;
        m_pool.Back((T)this);
    }

    /// <summary>Clean-up before the object returns to the pool.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Set-up after the object leaves the pool.</summary>
    protected virtual void OnInitialize() { }

    /// <summary>True for a present object that is not destroyed.</summary>
    public static bool IsLive(PoolObject<T>? obj) => obj != null && !obj.m_destroyed;
}
