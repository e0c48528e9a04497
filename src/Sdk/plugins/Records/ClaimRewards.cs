namespace Nubrix;

/// <summary>The claim state of a reward.</summary>
public sealed class ClaimRewards
{
    /// <summary>The reward's id.</summary>
    public string id = string.Empty;

    /// <summary>Whether it was claimed.</summary>
    public bool status;
}
