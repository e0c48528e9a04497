namespace ZorvikU3DSDK.Network;

/// <summary>The warnings a tracked collection logs before it deletes or reorders stored content.</summary>
internal static class StorageWarnings
{
    public static void Deleting() =>
        DebugUtil.LogWarning("You are deleting some of the contents of the storage, please double check if you really want to do this");

    public static void Changing() =>
        DebugUtil.LogWarning("You are changing some structures of the storage, please double check if you really want to do this");
}
