namespace ZorvikU3DSDK;

/// <summary>The social-login SDK's refresh of the current access token, as the native bridge asks for it.</summary>
public interface IAccessTokenRefresher
{
    /// <summary>Refreshes the current access token and reports once: null on success, else the failure text.</summary>
    void RefreshCurrentAccessToken(Action<string?> onDone);
}
