namespace ZorvikU3DSDK;

/// <summary>One body kept by the memory cache.</summary>
public sealed class CacheEntry
{
    /// <summary>The kept bytes.</summary>
    public byte[] data = Array.Empty<byte>();
}
