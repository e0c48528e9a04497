namespace ZorvikU3DSDK;

/// <summary>Marks a settings field as a secret: empty by default, form-checked on load, never logged.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class SecretAttribute(SecretForm form, string feature, bool reportUnset = true) : Attribute
{
    /// <summary>The form the value must have.</summary>
    public SecretForm Form { get; } = form;

    /// <summary>What stays off while the secret is unset, for the log line.</summary>
    public string Feature { get; } = feature;

    /// <summary>Whether an unset value is worth a line (false where another source stands in).</summary>
    public bool ReportUnset { get; } = reportUnset;
}
