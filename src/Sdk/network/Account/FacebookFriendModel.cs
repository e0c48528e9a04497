namespace ZorvikU3DSDK.Account;

/// <summary>One friend as Graph gives it.</summary>
public sealed class FacebookFriendModel
{
    /// <summary>The friend's id.</summary>
    public string? Id { get; set; }

    /// <summary>The friend's name.</summary>
    public string? Name { get; set; }

    /// <summary>The friend's picture.</summary>
    public FacebookDataModel? Picture { get; set; }
}
