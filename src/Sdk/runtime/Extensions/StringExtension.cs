namespace ZorvikU3DSDK;

/// <summary>An emptiness test for texts.</summary>
public static class StringExtension
{
    /// <summary>True for null, "" and the exact text "none".</summary>
    public static bool IsEmptyString(this string? str) => string.IsNullOrEmpty(str) || str == "none";
}
