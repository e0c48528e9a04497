namespace ZorvikU3DSDK.Seams;

/// <summary>Holds the bundle loader's switches once the asset services attach; null until then, and setting them is skipped.</summary>
public static class ResourceSwitches
{
    /// <summary>The attached switches, or null.</summary>
    public static IResourceSwitches? Current { get; set; }
}
