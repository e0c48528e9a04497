namespace ZorvikU3DSDK.Asset;

/// <summary>One entry of the object cache: the object and when it was written.</summary>
public sealed class CacheObject
{
    /// <summary>The loaded object; null for a cached miss.</summary>
    public object? obj;

    /// <summary>The clock's seconds when the entry was written.</summary>
    public float time;
}
