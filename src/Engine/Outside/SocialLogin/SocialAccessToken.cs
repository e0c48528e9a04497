namespace Moxaro.Engine.Outside;

/// <summary>An access token of the social-login SDK: its text, the user it belongs to, its expiry and the permissions granted.</summary>
/// <param name="TokenString">The token text; a secret, never logged.</param>
/// <param name="UserId">The user's id at the provider.</param>
/// <param name="ExpirationTime">When the token stops being valid.</param>
/// <param name="Permissions">The permission names granted.</param>
public sealed record SocialAccessToken(string TokenString, string UserId, DateTimeOffset ExpirationTime, IReadOnlyList<string> Permissions)
{
    /// <inheritdoc />
    public override string ToString() => $"SocialAccessToken {{ UserId = {UserId}, ExpirationTime = {ExpirationTime:O}, Permissions = [{string.Join(", ", Permissions)}] }}";
}
