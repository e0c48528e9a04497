namespace ZorvikU3DSDK;

/// <summary>What the host runtime uses of the cloud profile's common storage.</summary>
public interface ICommonStorage
{
    /// <summary>The stored device id; null or empty until one is stored.</summary>
    string? deviceId { get; }

    /// <summary>Stores a new device id, bumps the storage's local version and saves the local profile at once; no effect on an equal value.</summary>
    string? DeviceId { set; }

    /// <summary>The resource version of the last remote version file downloaded; stored with the profile.</summary>
    string? ResVersion { get => null; set { } }
}
