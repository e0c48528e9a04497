/*
 * Checks that two bodies collide only if each one's filter accepts the other. A filter holds the
 * category bits a body belongs to, then the bits it collides with. The tests put a box above a
 * floor and read its height: near 0.5 it is held, lower it has fallen through.
 */
using System.Numerics;
using Moxaro.Engine.Physics;

namespace Moxaro.Engine.Tests.Physics;

public class FilterTests
{
    /// <summary>
    /// Second row: the box's mask 2 matches the floor's category 2, but the floor's mask 4 misses
    /// the box's category 1, so the box falls.
    /// </summary>
    public static TheoryData<string, CollisionFilter, CollisionFilter, bool> Pairs => new()
    {
        { "each sees the other", new(1, 2), new(2, 1), true },
        { "the box sees the floor, the floor not the box", new(1, 2), new(2, 4), false },
        { "the floor sees the box, the box not the floor", new(1, 4), new(2, 1), false },
        { "neither sees the other", new(1, 1), new(2, 2), false },
        { "a body in no category meets nothing", CollisionFilter.Nothing, CollisionFilter.Default, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Filters_are_tested_both_ways(string name, CollisionFilter box, CollisionFilter floor, bool rests)
    {
        using var scene = new PhysicsScene();
        scene.Floor(floor);
        var body = scene.Box(new Vector3(0, 1, 0), box);

        scene.Steps(90);

        Assert.True(rests == scene.PositionOf(body).Y > 0.4f, name);
    }

    [Fact]
    public void A_body_resting_on_the_floor_falls_through_once_its_filter_stops_meeting_it()
    {
        using var scene = new PhysicsScene();
        scene.Floor(new CollisionFilter(2, 1));
        var body = scene.Box(new Vector3(0, 0.6f, 0), new CollisionFilter(1, 2));
        scene.Steps(120);
        Assert.InRange(scene.PositionOf(body).Y, 0.45f, 0.55f);

        var collider = scene.Entities.GetComponent<PhysicsCollider>(body);
        // The new mask 4 misses the floor's category 2, which ends the contact.
        collider.Filter = new CollisionFilter(1, 4);
        scene.Entities.SetComponent(body, collider);
        scene.Steps(60);

        Assert.True(scene.PositionOf(body).Y < -1f);
    }
}
