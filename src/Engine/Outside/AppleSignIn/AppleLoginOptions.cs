namespace Moxaro.Engine.Outside;

/// <summary>What a Sign in with Apple login asks for.</summary>
[Flags]
public enum AppleLoginOptions
{
    /// <summary>Nothing beyond the user id.</summary>
    None = 0,

    /// <summary>The user's full name.</summary>
    IncludeFullName = 1,

    /// <summary>The user's mail address.</summary>
    IncludeEmail = 2,
}
