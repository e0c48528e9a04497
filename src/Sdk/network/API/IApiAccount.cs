using ZorvikU3DSDK.Account;

namespace ZorvikU3DSDK.Network.API;

/// <summary>What the API client reads and calls of the player's account.</summary>
public interface IApiAccount
{
    /// <summary>The login state that decides whether a call needing a login waits, goes or fails.</summary>
    LoginStatus loginStatus { get; }

    /// <summary>The access token sent as "x-token" when not empty.</summary>
    string? token { get; }

    /// <summary>Whether the player is logged in.</summary>
    bool HasLogin { get; }

    /// <summary>Called when a reply says the access token has expired.</summary>
    void OnTokenExpire();

    /// <summary>Called when a reply says the refresh token has expired.</summary>
    void OnRefreshTokenExpire();

    /// <summary>Called when a socket reply says the Facebook authorisation has expired (the Facebook account manager's handler).</summary>
    void OnFacebookAuthExpire();

    /// <summary>Forgets the tokens and logs out.</summary>
    void Clear();
}
