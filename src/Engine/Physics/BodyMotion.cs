namespace Moxaro.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyMotion : byte
{
    /// <summary>Moved by gravity, contacts and velocity writes.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity; pushes dynamic bodies and is not pushed back.</summary>
    Kinematic,

    /// <summary>Does not move by itself; its position may still be written (walls that follow the screen).</summary>
    Static,
}
