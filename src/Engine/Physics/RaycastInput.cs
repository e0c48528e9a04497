using System.Numerics;

namespace Moxaro.Engine.Physics;

/// <summary>A ray segment from start to end (its length is the reach) with the filter it casts with.</summary>
public struct RaycastInput
{
    /// <summary>Makes a ray input.</summary>
    public RaycastInput(Vector3 start, Vector3 end, CollisionFilter filter)
    {
        Start = start;
        End = end;
        Filter = filter;
    }

    /// <summary>Where the ray starts.</summary>
    public Vector3 Start;

    /// <summary>Where the ray ends; nothing beyond it is hit.</summary>
    public Vector3 End;

    /// <summary>Tested both ways against each collider's filter.</summary>
    public CollisionFilter Filter;
}
