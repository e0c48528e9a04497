namespace Moxaro.Engine.Outside;

/// <summary>A Sign in with Apple credential: the user id; an Apple ID login gives an <see cref="AppleIdCredential"/>.</summary>
public class AppleCredential(string user)
{
    /// <summary>The user id text.</summary>
    public string User { get; } = user;

    /// <inheritdoc />
    public override string ToString() => GetType().Name + " " + User;
}
