namespace Moxaro.Engine.Outside;

/// <summary>The parts of a person's name that Sign in with Apple gives.</summary>
/// <param name="GivenName">The given name, or null.</param>
/// <param name="MiddleName">The middle name, or null.</param>
/// <param name="FamilyName">The family name, or null.</param>
public sealed record AppleFullName(string? GivenName, string? MiddleName, string? FamilyName)
{
    /// <summary>The name in the default style: the given parts in order, separated by blanks.</summary>
    public string ToDefaultStyle() =>
        string.Join(" ", new[] { GivenName, MiddleName, FamilyName }.Where(p => !string.IsNullOrWhiteSpace(p)).Select(p => p!.Trim()));
}
