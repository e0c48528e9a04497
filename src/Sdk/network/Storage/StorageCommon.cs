
namespace ZorvikU3DSDK.Network;

/// <summary>The common storage: the player's id and the device id.</summary>
public sealed class StorageCommon : StorageBase, ICommonStorage
{
    /// <summary>The player's id; 0 until the account knows the player.</summary>
    public ulong playerId;

    /// <summary>The device id.</summary>
    public string deviceId = string.Empty;

    /// <summary>Sets the device id; a change is counted and written at once.</summary>
    public string DeviceId
    {
        get => deviceId;
        set => Set(ref deviceId, value, saveImmediately: true);
    }

    string? ICommonStorage.deviceId => deviceId;

    string? ICommonStorage.DeviceId
    {
        set => DeviceId = value ?? string.Empty;
    }
}
