using ZorvikU3DSDK.Account;

namespace ZorvikU3DSDK.Network.API;

/// <summary>The account as the API client sees it while no account manager is attached: logged out, no token.</summary>
public sealed class LoggedOutAccount : IApiAccount
{
    /// <inheritdoc />
    public LoginStatus loginStatus => LoginStatus.LOGOUT;

    /// <inheritdoc />
    public string? token => null;

    /// <inheritdoc />
    public bool HasLogin => false;

    /// <inheritdoc />
    public void OnTokenExpire() { }

    /// <inheritdoc />
    public void OnRefreshTokenExpire() { }

    /// <inheritdoc />
    public void OnFacebookAuthExpire() { }

    /// <inheritdoc />
    public void Clear() { }
}
