namespace Nubrix;

/// <summary>One attribution as the attribution SDK reports it.</summary>
public sealed class AdjustAttribution
{
    /// <summary>The tracker's name.</summary>
    public string? trackerName;
    /// <summary>The tracker's token.</summary>
    public string? trackerToken;
    /// <summary>The network.</summary>
    public string? network;
    /// <summary>The campaign.</summary>
    public string? campaign;
    /// <summary>The ad group.</summary>
    public string? adgroup;
    /// <summary>The creative.</summary>
    public string? creative;
    /// <summary>The click label.</summary>
    public string? clickLabel;
    /// <summary>The device id.</summary>
    public string? adid;
}
