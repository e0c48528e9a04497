namespace Moxaro.Engine.Outside;

/// <summary>The Sign in with Apple client as the Apple login plug-in calls it; absent on platforms without Sign in with Apple.</summary>
/// <remarks>Callbacks may arrive on any thread, or from <see cref="Update"/>.</remarks>
public interface IAppleSignInClient
{
    /// <summary>Sets the handler told when the user revokes the app's credentials.</summary>
    void SetCredentialsRevokedCallback(Action<string> callback);

    /// <summary>Asks for the credential state of a user id.</summary>
    void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleSignInError> error);

    /// <summary>The quick login with an existing credential, without nonce or state.</summary>
    void QuickLogin(Action<AppleCredential?> success, Action<AppleSignInError> error);

    /// <summary>The login with an Apple ID asking for the given scopes, with an optional nonce and state.</summary>
    void LoginWithAppleId(AppleLoginOptions options, string? nonce, string? state, Action<AppleCredential?> success, Action<AppleSignInError> error);

    /// <summary>The client's per-frame work: hands out the answers that have arrived.</summary>
    void Update();
}
