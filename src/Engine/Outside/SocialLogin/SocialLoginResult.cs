namespace Moxaro.Engine.Outside;

/// <summary>The outcome of a login dialog: cancelled by the user, or the SDK's error text (null or empty when none).</summary>
/// <param name="Cancelled">Whether the user cancelled the dialog.</param>
/// <param name="Error">The SDK's error text, or null.</param>
public sealed record SocialLoginResult(bool Cancelled, string? Error);
