namespace ZorvikU3DSDK.Config;

/// <summary>Base of configuration-table rows: each row has an integer id.</summary>
public class TableBase
{
    /// <summary>The row's id; 0 unless a row type says otherwise.</summary>
    public virtual int GetID() => 0;
}
