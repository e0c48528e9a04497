namespace Moxaro.Engine.Outside;

/// <summary>One attribution event: its token, partner parameters in order, and an optional revenue with its transaction id.</summary>
public sealed class AttributionEvent(string token)
{
    /// <summary>The configured event token.</summary>
    public string Token { get; } = token;

    /// <summary>Partner parameters, in the order added.</summary>
    public List<KeyValuePair<string, string>> PartnerParameters { get; } = new();

    /// <summary>The revenue amount, or null for none.</summary>
    public double? Revenue { get; set; }

    /// <summary>The revenue's currency.</summary>
    public string? Currency { get; set; }

    /// <summary>The transaction id of the revenue.</summary>
    public string? TransactionId { get; set; }
}
