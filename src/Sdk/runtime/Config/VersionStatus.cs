namespace ZorvikU3DSDK;

/// <summary>Which server setting of the host configuration applies.</summary>
public enum VersionStatus
{
    /// <summary>The release servers.</summary>
    RELEASE = 0,
    /// <summary>The debug servers.</summary>
    DEBUG = 1,
    /// <summary>A local setup; reads the debug servers.</summary>
    LOCAL = 2,
}
