namespace ZorvikU3DSDK;

/// <summary>The desktop's token refresh: there is no social-login SDK, so every refresh reports "not available" at once.</summary>
public sealed class UnavailableAccessTokenRefresher : IAccessTokenRefresher
{
    /// <summary>Reports "not available" at once.</summary>
    public void RefreshCurrentAccessToken(Action<string?> onDone) => onDone("not available");
}
