namespace Moxaro.Engine.Outside;

/// <summary>One opened link: its address, its raw query and the query parsed into names and values.</summary>
/// <param name="Uri">The link's address.</param>
/// <param name="RawQueryString">The query without its leading "?"; empty when the link has none.</param>
/// <param name="QueryString">The query's names and values, decoded.</param>
public sealed record DeepLinkReport(Uri Uri, string RawQueryString, IReadOnlyDictionary<string, string> QueryString)
{
    /// <summary>A report of an absolute address; false when the text is not one.</summary>
    public static bool TryCreate(string? address, out DeepLinkReport? report)
    {
        report = null;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return false;
        var raw = uri.Query.StartsWith('?') ? uri.Query[1..] : uri.Query;
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in raw.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var name = Uri.UnescapeDataString((eq < 0 ? part : part[..eq]).Replace('+', ' '));
            var value = eq < 0 ? string.Empty : Uri.UnescapeDataString(part[(eq + 1)..].Replace('+', ' '));
            query[name] = value;
        }
        report = new DeepLinkReport(uri, raw, query);
        return true;
    }

    /// <summary>The parsed query as "{name=value, ...}", for logs.</summary>
    public string QueryText => "{" + string.Join(", ", QueryString.Select(p => p.Key + "=" + p.Value)) + "}";
}
