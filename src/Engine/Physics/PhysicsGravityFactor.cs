namespace Moxaro.Engine.Physics;

/// <summary>Whether gravity acts on a moving body: 0 turns it off, any other value turns it on at full strength.</summary>
public struct PhysicsGravityFactor
{
    /// <summary>Makes a gravity factor.</summary>
    public PhysicsGravityFactor(float value)
    {
        Value = value;
    }

    /// <summary>0 or 1.</summary>
    public float Value;
}
