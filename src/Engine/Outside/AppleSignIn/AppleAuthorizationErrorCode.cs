namespace Moxaro.Engine.Outside;

/// <summary>Authorisation error codes of Sign in with Apple.</summary>
public enum AppleAuthorizationErrorCode
{
    /// <summary>The authorisation failed for an unknown reason.</summary>
    Unknown = 1000,

    /// <summary>The user cancelled.</summary>
    Canceled = 1001,

    /// <summary>The answer was not valid.</summary>
    InvalidResponse = 1002,

    /// <summary>The request was not handled.</summary>
    NotHandled = 1003,

    /// <summary>The authorisation failed.</summary>
    Failed = 1004,
}
