/*
 * Holds nullable attribution texts for a change-tracked record that is stored as JSON. A property
 * setter hands its backing field to the inherited Set, with a callback that assigns through the
 * property again, whereas the rows of s_members touch the fields directly, so loading JSON does
 * not pass through Set. A new text needs a field, a property and a row.
 */
namespace ZorvikU3DSDK.Network;

/// <summary>The last attribution facts, nested in the common record.</summary>
public sealed class StorageMarketing : StorageBase
{
    /// <summary>
    /// Starts non-null, so a fresh record writes it even when nulls are left out; once null is
    /// stored, such output lacks the member.
    /// </summary>
    private string? tracker = string.Empty;
    private string? network = string.Empty;
    private string? campaign = string.Empty;
    private string? adGroup = string.Empty;
    private string? creative = string.Empty;
    private string? clickLabel = string.Empty;

    /// <summary>The tracker name.</summary>
    public string? Tracker { get => tracker; set => Set(ref tracker, value, false, v => Tracker = v); }

    /// <summary>The network.</summary>
    public string? Network { get => network; set => Set(ref network, value, false, v => Network = v); }

    /// <summary>The campaign.</summary>
    public string? Campaign { get => campaign; set => Set(ref campaign, value, false, v => Campaign = v); }

    /// <summary>The ad group.</summary>
    public string? AdGroup { get => adGroup; set => Set(ref adGroup, value, false, v => AdGroup = v); }

    /// <summary>The creative.</summary>
    public string? Creative { get => creative; set => Set(ref creative, value, false, v => Creative = v); }

    /// <summary>The click label.</summary>
    public string? ClickLabel { get => clickLabel; set => Set(ref clickLabel, value, false, v => ClickLabel = v); }


    /// <summary>
    /// One table serves all instances, because the delegates receive the record as an argument. A
    /// JSON number or boolean under one of these names throws FormatException before the field is
    /// assigned.
    /// </summary>
    private static readonly StorageMember[] s_members =
    [
        StorageMember.Text<StorageMarketing>("tracker", static s => s.tracker, static (s, v) => s.tracker = v),
        StorageMember.Text<StorageMarketing>("network", static s => s.network, static (s, v) => s.network = v),
        StorageMember.Text<StorageMarketing>("campaign", static s => s.campaign, static (s, v) => s.campaign = v),
        StorageMember.Text<StorageMarketing>("adGroup", static s => s.adGroup, static (s, v) => s.adGroup = v),
        StorageMember.Text<StorageMarketing>("creative", static s => s.creative, static (s, v) => s.creative = v),
        StorageMember.Text<StorageMarketing>("clickLabel", static s => s.clickLabel, static (s, v) => s.clickLabel = v),
    ];

    internal override IReadOnlyList<StorageMember> Members => s_members;
}
