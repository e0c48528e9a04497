using System.Text.Json;

namespace Moxaro.Engine.Assets;

/// <summary>A settings object whose type is not known to this build: its declared type name and member values, readable into any type later.</summary>
public sealed class SettingsAsset : ICloneable
{
    /// <summary>Keeps the declared type name and the member values as JSON.</summary>
    public SettingsAsset(string name, string typeName, string valuesJson)
    {
        Name = name;
        TypeName = typeName;
        ValuesJson = valuesJson;
    }

    /// <summary>The object's name inside its bundle.</summary>
    public string Name { get; }

    /// <summary>The type name the settings declare.</summary>
    public string TypeName { get; }

    /// <summary>The member values as a JSON object.</summary>
    public string ValuesJson { get; }

    /// <summary>A new T with the members set from the values; unknown members are logged and skipped.</summary>
    public T As<T>() where T : new()
    {
        object target = new T();
        using var doc = JsonDocument.Parse(ValuesJson);
        JsonMembers.Apply(target, doc.RootElement, Name, null);
        return (T)target;
    }

    /// <inheritdoc />
    public object Clone() => new SettingsAsset(Name, TypeName, ValuesJson);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({TypeName})";
}
