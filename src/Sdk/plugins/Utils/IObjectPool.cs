namespace Nubrix;

/// <summary>A pool of reusable objects.</summary>
public interface IObjectPool
{
    /// <summary>A pooled or new object.</summary>
    object Alloc();

    /// <summary>Returns an object for reuse.</summary>
    void Free(object obj);

    /// <summary>Drops half of the cached objects.</summary>
    void Shrink();
}
