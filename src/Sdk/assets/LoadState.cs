namespace ZorvikU3DSDK.Asset;

/// <summary>Where an asynchronous bundle loader stands.</summary>
public enum LoadState
{
    /// <summary>Not started.</summary>
    State_None = 0,
    /// <summary>Waiting for dependencies, a slot or its file.</summary>
    State_Loading = 1,
    /// <summary>Failed.</summary>
    State_Error = 2,
    /// <summary>Done, with or without a bundle.</summary>
    State_Complete = 3,
}
