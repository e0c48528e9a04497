/*
 * Checks which body a ray reports and with what hit data. Lane places bodies in a row along +z and
 * steps once, and the tests cast rays down that row. The rays pass through the static wall and the
 * static trigger and stop at a dynamic box, provided it is within reach, both filters accept each
 * other and the optional pre-filter does not refuse it.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Engine.Tests.Physics;

public class RaycastTests
{
    private const uint Pickable = 2;
    private const uint RayCategory = 1;

    /// <summary>Along +z from the origin: a static wall at z 2, a dynamic box at z 5, another at z 10, a trigger at z 7.</summary>
    private sealed class Lane : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly Entity Near;
        public readonly Entity Far;
        public readonly Entity Wall;

        public Lane(CollisionFilter nearFilter)
        {
            Wall = Scene.Physics.CreateBody(new BodyDescriptor { Motion = BodyMotion.Static, Size = new Vector3(4, 4, 0.2f), Position = new Vector3(0, 0, 2) });
            Near = Scene.Box(new Vector3(0, 0, 5), nearFilter, gravity: 0);
            // The far box accepts every category, so only the near box's filter varies between
            // cases.
            Far = Scene.Box(new Vector3(0, 0, 10), new CollisionFilter(Pickable, uint.MaxValue), gravity: 0);
            Scene.Physics.CreateBody(new BodyDescriptor { IsTrigger = true, Motion = BodyMotion.Static, Size = new Vector3(4), Position = new Vector3(0, 0, 7) });
            Scene.Steps(1);
        }

        public void Dispose() => Scene.Dispose();
    }

    public enum Expect
    {
        Near,
        Far,
        Nothing,
    }

    /// <summary>
    /// Columns: name, categories the near box collides with, ray length, whether the pre-filter
    /// refuses the near box, expected hit. A reach of 4 ends before the near face at 4.5. The mask
    /// ~RayCategory lacks the ray's bit, so the near box rejects a ray that would accept it.
    /// </summary>
    public static TheoryData<string, uint, float, bool, Expect> Cases => new()
    {
        { "the static wall in front does not block", uint.MaxValue, 20, false, Expect.Near },
        { "a box beyond the reach is not hit", uint.MaxValue, 4, false, Expect.Nothing },
        { "the pre-filter refuses the near box, so the far one is hit", uint.MaxValue, 20, true, Expect.Far },
        { "the near box does not collide with the ray's category", ~RayCategory, 20, false, Expect.Far },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Closest_moving_body_within_reach_that_the_filters_accept(string name, uint nearCollidesWith, float reach, bool refuseNear, Expect expect)
    {
        using var lane = new Lane(new CollisionFilter(Pickable, nearCollidesWith));
        var ray = new RaycastInput(Vector3.Zero, new Vector3(0, 0, reach), new CollisionFilter(RayCategory, Pickable));
        // Returning false refuses a body; this one accepts all but the near box.
        RaycastPreFilter refuse = (Entity e, in CollisionFilter _) => e != lane.Near;

        bool found = lane.Scene.Physics.RayCast(ray, refuseNear ? refuse : null, out var hit);

        // A miss must also leave the hit's entity at Entity.Null.
        var expected = expect switch { Expect.Near => lane.Near, Expect.Far => lane.Far, _ => Entity.Null };
        Assert.True(found == (expect != Expect.Nothing), name);
        Assert.Equal(expected, hit.Entity);
    }

    [Fact]
    public void A_hit_reports_point_normal_and_fraction_of_the_near_face()
    {
        using var lane = new Lane(CollisionFilter.Default);
        var ray = new RaycastInput(new Vector3(0.2f, 0.1f, 0), new Vector3(0.2f, 0.1f, 20), CollisionFilter.Default);

        Assert.True(lane.Scene.Physics.RayCast(ray, out var hit));

        // The box centred at z = 5 has its near face at 5 − 0.5 = 4.5, so the fraction along the
        // 20-unit ray is 0.225. The normal points back at the ray; it is normalized first, so its
        // length is not tested.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.1f, 4.5f), hit.Position) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Normalize(hit.SurfaceNormal)) < 1e-3f);
        Assert.Equal(4.5f / 20f, hit.Fraction, 4);
    }

    [Fact]
    public void A_ray_with_no_length_or_a_filter_that_meets_nothing_hits_nothing()
    {
        using var lane = new Lane(CollisionFilter.Default);

        Assert.False(lane.Scene.Physics.RayCast(new RaycastInput(Vector3.Zero, Vector3.Zero, CollisionFilter.Default), out _));
        // A default filter has no bits set, so it meets no category.
        Assert.False(lane.Scene.Physics.RayCast(new RaycastInput(Vector3.Zero, new Vector3(0, 0, 20), default), out _));
    }
}
