namespace ZorvikU3DSDK.Asset;

/// <summary>Which server folder a resource-type download job takes its file from.</summary>
public enum ActivityResType
{
    /// <summary>No folder: the job gets no address.</summary>
    Non = -1,
    /// <summary>The "activities" folder.</summary>
    Activity = 0,
    /// <summary>The "bundles" folder.</summary>
    Bundle = 1,
}
