namespace ZorvikU3DSDK.Asset.Products;

/// <summary>A map of the food-themed product.</summary>
public sealed class KeldorMapInfo
{
    /// <summary>The map's local id.</summary>
    public int LocalId;

    /// <summary>The map's id on the server.</summary>
    public int RemoteId;

    /// <summary>The map ships in the package.</summary>
    public bool InInitialPacket;
}
