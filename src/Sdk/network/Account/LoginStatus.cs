namespace ZorvikU3DSDK.Account;

/// <summary>Where the player's login stands.</summary>
public enum LoginStatus
{
    /// <summary>Not logged in.</summary>
    LOGOUT = 0,
    /// <summary>A login request is out.</summary>
    LOGIN_LOCKING = 1,
    /// <summary>Logged in with a valid access token.</summary>
    LOGIN = 2,
    /// <summary>The access token is no longer valid and a refresh token is held.</summary>
    TOKEN_EXPIRED = 3,
}
