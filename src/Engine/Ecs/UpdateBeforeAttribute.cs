namespace Moxaro.Engine.Ecs;

/// <summary>Runs the system before the named one whenever both exist in the same world.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdateBeforeAttribute : Attribute
{
    /// <summary>Names the system to precede.</summary>
    public UpdateBeforeAttribute(Type systemType)
    {
        SystemType = systemType;
    }

    /// <summary>The system to precede.</summary>
    public Type SystemType { get; }
}
