namespace ZorvikU3DSDK.Account;

/// <summary>A friend's picture as Graph gives it.</summary>
public sealed class FacebookFriendImageModel
{
    /// <summary>Height in pixels.</summary>
    public int Height { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; set; }

    /// <summary>Whether the picture is the default silhouette.</summary>
    public bool Is_sihouette { get; set; }

    /// <summary>The picture's address.</summary>
    public string? Url { get; set; }
}
