namespace Moxaro.Engine.Outside;

/// <summary>A failed Sign in with Apple request: its authorisation error code and text.</summary>
/// <param name="Code">The authorisation error code.</param>
/// <param name="Description">The error's text.</param>
public sealed record AppleSignInError(AppleAuthorizationErrorCode Code, string Description);
