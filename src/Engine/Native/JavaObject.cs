namespace Moxaro.Engine.Native;

/// <summary>A handle of one Java object (an activity, a context) that a bridge handed out.</summary>
public sealed class JavaObject(string className)
{
    /// <summary>The Java class name of the object.</summary>
    public string ClassName { get; } = className;

    /// <inheritdoc />
    public override string ToString() => ClassName;
}
