namespace Moxaro.Engine.Outside;

/// <summary>One attribution as the attribution SDK reports it; a field the SDK does not know is null.</summary>
public sealed class AttributionData
{
    /// <summary>The tracker's name.</summary>
    public string? TrackerName { get; init; }

    /// <summary>The tracker's token.</summary>
    public string? TrackerToken { get; init; }

    /// <summary>The network.</summary>
    public string? Network { get; init; }

    /// <summary>The campaign.</summary>
    public string? Campaign { get; init; }

    /// <summary>The ad group.</summary>
    public string? Adgroup { get; init; }

    /// <summary>The creative.</summary>
    public string? Creative { get; init; }

    /// <summary>The click label.</summary>
    public string? ClickLabel { get; init; }

    /// <summary>The SDK's device id.</summary>
    public string? Adid { get; init; }
}
