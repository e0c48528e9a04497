using ZorvikU3DSDK;

namespace Nubrix;

/// <summary>One pool per class type, all listed in creation order.</summary>
public static class ObjectPool
{
    /// <summary>Every pool created so far.</summary>
    public static readonly List<IObjectPool> m_AllPools = new();

    /// <summary>The pool of <typeparamref name="T"/>, created on first request.</summary>
    public static ObjectPoolImp<T> Get<T>() where T : class, new() => ObjectPoolContainer<T>.Pool;

    /// <summary>Shrinks every pool in creation order.</summary>
    public static void Shrink()
    {
        DebugUtil.Log("ObjectPool.Shrink");
        foreach (var pool in m_AllPools) pool.Shrink();
    }

    private static class ObjectPoolContainer<T> where T : class, new()
    {
        public static readonly ObjectPoolImp<T> Pool = Create();

        private static ObjectPoolImp<T> Create()
        {
            var pool = new ObjectPoolImp<T>();
            m_AllPools.Add(pool);
            return pool;
        }
    }
}
