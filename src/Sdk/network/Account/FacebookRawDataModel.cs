namespace ZorvikU3DSDK.Account;

/// <summary>A Graph friend-list reply.</summary>
public sealed class FacebookRawDataModel
{
    /// <summary>The friends, or null when the reply has none.</summary>
    public List<FacebookFriendModel>? Data { get; set; }
}
