using Moxaro.Engine.Ecs;

namespace Moxaro.Engine.Physics;

/// <summary>One overlap found by the last physics step between a trigger and another body.</summary>
public readonly struct TriggerPair
{
    /// <summary>Makes a pair.</summary>
    public TriggerPair(Entity trigger, Entity other)
    {
        Trigger = trigger;
        Other = other;
    }

    /// <summary>The entity whose collider is the trigger.</summary>
    public Entity Trigger { get; }

    /// <summary>The entity overlapping it.</summary>
    public Entity Other { get; }
}
