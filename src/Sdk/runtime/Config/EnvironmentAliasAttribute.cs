namespace ZorvikU3DSDK;

/// <summary>A further environment variable a settings field is read from when its own is not set.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class EnvironmentAliasAttribute(string variable) : Attribute
{
    /// <summary>The variable's full name.</summary>
    public string Variable { get; } = variable;
}
