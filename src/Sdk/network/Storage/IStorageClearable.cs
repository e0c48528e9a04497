namespace ZorvikU3DSDK.Network;

/// <summary>A part of a profile record that a record's <see cref="StorageBase.Clear"/> clears by its own tracked clear.</summary>
public interface IStorageClearable
{
    /// <summary>Clears the part, counting as a change where it does.</summary>
    void Clear();
}
