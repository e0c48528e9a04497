namespace Moxaro.Engine.Outside;

/// <summary>The state of a Sign in with Apple credential.</summary>
public enum AppleCredentialState
{
    /// <summary>The user revoked the credential.</summary>
    Revoked = 0,

    /// <summary>The credential is valid.</summary>
    Authorized = 1,

    /// <summary>No credential is known for the user id.</summary>
    NotFound = 2,

    /// <summary>The credential was moved to another team.</summary>
    Transferred = 3,
}
