namespace Moxaro.Game.UI;

/// <summary>Deployment settings of the rating prompt: the https address of the game's store page, overridable from the environment.</summary>
public sealed class RateUsSettings
{
    /// <summary>The settings asset's name.</summary>
    public const string assetName = "RateUsSettings";

    /// <summary>Environment variable that overrides <see cref="storeUrl"/>.</summary>
    public const string StoreUrlVariable = "MOXARO_STORE_URL";

    /// <summary>The game's store page; only an absolute https address is opened.</summary>
    public string storeUrl { get; set; } = string.Empty;

    /// <summary>The link to open, or none when the setting is not an absolute https address.</summary>
    public static string? SafeUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }
}
