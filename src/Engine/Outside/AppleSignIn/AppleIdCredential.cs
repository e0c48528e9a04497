namespace Moxaro.Engine.Outside;

/// <summary>The credential of an Apple ID login: the user id, the name and mail when given, and the identity token and authorisation code (secrets).</summary>
public sealed class AppleIdCredential(string user) : AppleCredential(user)
{
    /// <summary>The user's full name, when given.</summary>
    public AppleFullName? FullName { get; init; }

    /// <summary>The user's mail address, when given.</summary>
    public string? Email { get; init; }

    /// <summary>The identity token as UTF-8 bytes, when given; never logged.</summary>
    public byte[]? IdentityToken { get; init; }

    /// <summary>The authorisation code as UTF-8 bytes, when given; never logged.</summary>
    public byte[]? AuthorizationCode { get; init; }
}
