namespace ZorvikU3DSDK.Seams;

/// <summary>The attached server API services when they carry the cloud-save, account and analytics members; null otherwise.</summary>
public static class CloudServices
{
    /// <summary>The attached services as <see cref="ICloudServices"/>, or null.</summary>
    public static ICloudServices? Current => ServerApiServices.Current as ICloudServices;
}
