namespace ZorvikU3DSDK.Network.API;

/// <summary>One row of the route table: where a request goes and how it is framed.</summary>
public sealed class APIEntry
{
    /// <summary>Path appended to the API server URL, beginning with "/".</summary>
    public string uri = "/";

    /// <summary>Verb sent in the "x-method" header; the HTTP request itself is always a POST.</summary>
    public string method = "POST";

    /// <summary>Scheme kept with the row; the configured server URL carries its own.</summary>
    public string scheme = "https";

    /// <summary>The route's minimum time-out in seconds.</summary>
    public int timeout = 10;

    /// <summary>Whether a request body over 1024 bytes is gzip-compressed.</summary>
    public bool gzip;

    /// <summary>Whether the call goes out whatever the login state.</summary>
    public bool ignoreAuth;
}
