namespace ZorvikU3DSDK.Account;

/// <summary>The wrapper Graph puts around a picture.</summary>
public sealed class FacebookDataModel
{
    /// <summary>The picture.</summary>
    public FacebookFriendImageModel? Data { get; set; }
}
