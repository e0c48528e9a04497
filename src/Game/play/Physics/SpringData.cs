using System.Numerics;
using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

/// <summary>One grab: a finger tied to a point on an element.</summary>
public struct SpringData
{
    /// <summary>The empty entry: null entity, all numbers 0.</summary>
    public static readonly SpringData defaultSpringData = default;

    /// <summary>The grabbed element.</summary>
    public Entity entity;

    /// <summary>Seconds the element has been dragged.</summary>
    public float draggedTime;

    /// <summary>The finger's pointer id.</summary>
    public int pointerId;

    /// <summary>1 while the grab is active.</summary>
    public int dragging;

    /// <summary>1 in the step of the grab, 0 afterwards.</summary>
    public int justPicked;

    /// <summary>The grab point in the element's own space.</summary>
    public Vector3 bodyPosition;

    /// <summary>The direct drag speed of the last step, world units per second.</summary>
    public Vector3 lastVelocity;
}
