using System.Collections.Specialized;
using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>A deep link arrived.</summary>
public sealed class DeepLinkEvent : Subject<DeepLinkEvent>
{
    /// <summary>The link's "route" value.</summary>
    public string? route;

    /// <summary>The link's "title" value.</summary>
    public string? title;

    /// <summary>The link's "content" value.</summary>
    public string? content;

    /// <summary>The link's whole query.</summary>
    public NameValueCollection? rawData;

    /// <summary>Takes route, title and content from the query (exact key names) and keeps the query; a null query changes nothing.</summary>
    public DeepLinkEvent Data(NameValueCollection? nvc)
    {
        if (nvc == null) return this;
        foreach (var key in nvc.AllKeys)
        {
            // The collection joins several values of one key with commas.
            switch (key)
            {
                case "route":
                    route = nvc[key];
                    break;
                case "title":
                    title = nvc[key];
                    break;
                case "content":
                    content = nvc[key];
                    break;
            }
        }
        rawData = nvc;
        return this;
    }
}
