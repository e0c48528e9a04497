namespace Moxaro.Engine.Net;

/// <summary>Settings every request of the engine's HTTP layer shares.</summary>
public static class HttpDefaults
{
    private static volatile string? s_userAgent;

    /// <summary>The User-Agent sent with every request that sets none of its own; none while null or empty.</summary>
    public static string? UserAgent
    {
        get => s_userAgent;
        set => s_userAgent = value;
    }

    /// <summary>Adds the default user agent to a request that carries none; the text goes out as it is, without header validation.</summary>
    internal static void ApplyUserAgent(HttpRequestMessage message)
    {
        var agent = s_userAgent;
        if (string.IsNullOrEmpty(agent) || message.Headers.Contains("User-Agent")) return;
        message.Headers.TryAddWithoutValidation("User-Agent", agent);
    }
}
