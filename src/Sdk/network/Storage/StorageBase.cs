
namespace ZorvikU3DSDK.Network;

/// <summary>One storage of the cloud profile: a record whose changed members advance the profile version.</summary>
public abstract class StorageBase
{
    /// <summary>Reports a changed member to the storage manager: the version advances, and the local copy is written at once when asked.</summary>
    protected void Changed(bool saveImmediately = false) => CloudServices.Current?.OnStorageChanged(this, saveImmediately);

    /// <summary>Sets a member when the value differs and reports the change; false when it was already equal.</summary>
    protected bool Set<T>(ref T field, T value, bool saveImmediately = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        Changed(saveImmediately);
        return true;
    }
}
