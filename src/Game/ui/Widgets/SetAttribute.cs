namespace Moxaro.Game.UI;

/// <summary>Marks a field of a tween component as the backing of a named property ("duration", "timeScale", "ease", "state"); it does nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SetAttribute : Attribute
{
    /// <summary>Marks the field as the backing of the named property.</summary>
    public SetAttribute(string name) => this.name = name;

    /// <summary>The property's name.</summary>
    public string name { get; }
}
