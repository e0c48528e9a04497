namespace ZorvikU3DSDK.Account;

/// <summary>One friend as callers receive it.</summary>
public sealed class FacebookFriendInfoModel
{
    /// <summary>The friend's id.</summary>
    public string? Id { get; set; }

    /// <summary>The friend's name.</summary>
    public string? Name { get; set; }

    /// <summary>The picture's address; empty without a picture.</summary>
    public string AvatarUrl { get; set; } = string.Empty;

    /// <summary>Picture height in pixels.</summary>
    public int AvatarHeight { get; set; }

    /// <summary>Picture width in pixels.</summary>
    public int AvatarWidth { get; set; }

    /// <summary>Whether the picture is the default silhouette.</summary>
    public bool Is_sihouette { get; set; }
}
