namespace Moxaro.Engine.Ecs;

/// <summary>Runs the system after the named one whenever both exist in the same world.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdateAfterAttribute : Attribute
{
    /// <summary>Names the system to follow.</summary>
    public UpdateAfterAttribute(Type systemType)
    {
        SystemType = systemType;
    }

    /// <summary>The system to follow.</summary>
    public Type SystemType { get; }
}
