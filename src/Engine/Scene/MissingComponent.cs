namespace Moxaro.Engine.Scene;

/// <summary>The empty slot a template keeps where it names a component type that no loaded assembly has.</summary>
/// <remarks>It does nothing; it lets a check of the template find that a component is missing instead of silently losing it.</remarks>
public sealed class MissingComponent : Component
{
    /// <summary>The type name the template gave.</summary>
    public string TypeName { get; internal set; } = string.Empty;
}
