namespace ZorvikU3DSDK.Network;

/// <summary>Where the records and their collections report a change: the attached cloud services, which advance the profile version.</summary>
internal static class StorageChanges
{
    /// <summary>One effective change; <paramref name="immediate"/> asks for the local save next frame, <paramref name="remote"/> for an upload.</summary>
    public static void Notify(StorageBase? owner, bool immediate, bool remote)
    {
        var services = CloudServices.Current;
        if (services == null) return;
        if (owner != null && !remote) services.OnStorageChanged(owner, immediate);
        else services.OnStorageCollectionChanged(immediate, remote);
    }
}
