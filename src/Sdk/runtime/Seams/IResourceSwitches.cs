namespace ZorvikU3DSDK.Seams;

/// <summary>What the host runtime sets on the bundle loader of the asset services.</summary>
public interface IResourceSwitches
{
    /// <summary>When true, sprite atlases load from their low-definition path.</summary>
    bool useSdAtlas { get; set; }
}
