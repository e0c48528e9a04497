/*
 * Checks how physics bodies that are driven through entity components fall, rest, move, freeze and
 * disappear. A test builds its own PhysicsScene, writes components such as Position or
 * PhysicsVelocity, advances fixed steps of 1/60 s and reads the components back. Written poses,
 * velocities and gravity factors reach the body at the next step, so the order of write, step and
 * read matters.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(ColliderShape.Box, 0.5f)]
    [InlineData(ColliderShape.Cylinder, 0.4f)]
    public void A_body_falls_onto_the_floor_rests_there_and_never_sleeps(ColliderShape shape, float halfHeight)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // The box is 1 high and the cylinder 2 × 0.4 = 0.8, so with the floor's top at y = 0 the
        // centre should come to rest at halfHeight.
        var body = scene.Physics.CreateBody(new BodyDescriptor
        {
            Shape = shape,
            Size = shape == ColliderShape.Box ? Vector3.One : new Vector3(0.3f, 2 * halfHeight, 0),
            Position = new Vector3(0, 3, 0),
        });

        scene.Steps(180);
        var rested = scene.PositionOf(body);
        // Ten more simulated seconds show that the resting body neither drifts nor goes to sleep.
        scene.Steps(600);

        Assert.InRange(rested.Y, halfHeight - 0.03f, halfHeight + 0.03f);
        Assert.True(Vector3.Distance(rested, scene.PositionOf(body)) < 0.01f);
        Assert.True(scene.VelocityOf(body).Linear.Length() < 0.05f);
        // The floor is also in this list, so static bodies are exempt from the activity check.
        Assert.All(scene.Physics.EngineWorld.RigidBodies, b => Assert.True(b.MotionType == Jitter2.Dynamics.MotionType.Static || b.IsActive));
    }

    [Fact]
    public void Gravity_factor_zero_floats_and_one_falls_from_the_next_step()
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(0, 5, 0), gravity: 0);

        scene.Steps(60);
        Assert.Equal(5f, scene.PositionOf(body).Y, 4);

        scene.Entities.SetComponent(body, new PhysicsGravityFactor(1));
        scene.Steps(30);
        // Half a second of falling must cover more than one unit.
        Assert.True(scene.PositionOf(body).Y < 4f);
    }

    [Fact]
    public void Pose_and_velocity_writes_take_effect_at_the_next_step()
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(0, 5, 0), gravity: 0);
        scene.Steps(1);

        scene.Entities.SetComponent(body, new PhysicsVelocity(new Vector3(6, 0, 0), Vector3.Zero));
        // The write alone moves nothing; the position changes only in the step that follows.
        Assert.Equal(0f, scene.PositionOf(body).X);
        scene.Steps(1);
        // 6 units/s over 1/60 s is 0.1 units; the lower bound leaves room for a slight loss of
        // speed.
        Assert.InRange(scene.PositionOf(body).X, 0.09f, 0.1001f);
        Assert.InRange(scene.VelocityOf(body).Linear.X, 5.9f, 6f);

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        scene.Entities.SetComponent(body, new Position(new Vector3(-3, 2, 1)));
        scene.Entities.SetComponent(body, new Rotation(turned));
        // Velocity is cleared together with the pose, or the remaining 6 units/s would carry the
        // body about 0.1 units off the written position in the same step.
        scene.Entities.SetComponent(body, new PhysicsVelocity(Vector3.Zero, Vector3.Zero));
        scene.Steps(1);

        Assert.True(Vector3.Distance(new Vector3(-3, 2, 1), scene.PositionOf(body)) < 1e-4f);
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, scene.Entities.GetComponent<Rotation>(body).Value)) > 0.9999f);
    }

    [Fact]
    public void A_non_finite_write_is_refused_and_the_body_keeps_its_last_good_pose()
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(1, 2, 3), gravity: 0);
        scene.Steps(1);

        scene.Entities.SetComponent(body, new Position(new Vector3(float.NaN, 0, 0)));
        scene.Steps(1);

        // Only X was NaN, but the whole write is dropped: Y and Z return to 2 and 3 instead of
        // becoming 0.
        Assert.Equal(new Vector3(1, 2, 3), scene.PositionOf(body));
    }

    [Fact]
    public void A_disabled_body_is_frozen_and_out_of_reach_until_enabled_again()
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(0, 5, 0));
        var ray = new RaycastInput(new Vector3(0, 5, -10), new Vector3(0, 5, 10), CollisionFilter.Default);
        scene.Steps(1);
        float height = scene.PositionOf(body).Y;

        scene.Entities.SetEnabled(body, false);
        // Disabling hides the body from rays at once, without a step in between.
        Assert.False(scene.Physics.RayCast(ray, out _));
        scene.Steps(30);
        Assert.Equal(height, scene.PositionOf(body).Y);

        scene.Entities.SetEnabled(body, true);
        scene.Steps(30);
        Assert.True(scene.PositionOf(body).Y < height - 0.5f);
    }

    [Fact]
    public void A_destroyed_body_leaves_the_engine_and_is_never_hit_meanwhile()
    {
        using var scene = new PhysicsScene();
        var doomed = scene.Box(new Vector3(0, 0, 0), gravity: 0);
        var behind = scene.Box(new Vector3(0, 0, 5), gravity: 0);
        var ray = new RaycastInput(new Vector3(0, 0, -10), new Vector3(0, 0, 10), CollisionFilter.Default);
        scene.Steps(1);

        scene.Entities.DestroyEntity(doomed);

        // The ray would meet the doomed box first, at z = 0. It already passes through to the one
        // behind, although the destroyed body is still counted until the next step removes it.
        Assert.True(scene.Physics.RayCast(ray, out var hit));
        Assert.Equal(behind, hit.Entity);
        Assert.Equal(2, scene.Physics.BodyCount);
        scene.Steps(1);
        Assert.Equal(1, scene.Physics.BodyCount);
        // Counting by Tag leaves out bodies that the engine world holds without one.
        Assert.Equal(1, scene.Physics.EngineWorld.RigidBodies.Count(b => b.Tag is not null));
    }

    [Fact]
    public void Bad_descriptors_are_refused_without_leaving_an_entity_or_a_body()
    {
        using var scene = new PhysicsScene();

        // A zero extent and a NaN extent are both refused, and the zero counts below show that a
        // refused call leaves no half-made entity behind.
        Assert.Throws<ArgumentException>(() => scene.Physics.CreateBody(new BodyDescriptor { Size = new Vector3(1, 0, 1) }));
        Assert.Throws<ArgumentException>(() => scene.Physics.CreateBody(new BodyDescriptor { Shape = ColliderShape.Sphere, Size = new Vector3(float.NaN) }));

        Assert.Equal(0, scene.Entities.EntityCount);
        Assert.Equal(0, scene.Physics.BodyCount);
        var body = scene.Box(Vector3.Zero);
        // The entity already has a body, so adding a second one throws.
        Assert.Throws<InvalidOperationException>(() => scene.Physics.AddBody(body, new BodyDescriptor()));
    }

    [Fact]
    public void Steady_steps_with_writes_rays_and_trigger_reports_allocate_nothing()
    {
        // Single-threaded: the engine's worker pool wakes on its own schedule and would make the count depend on timing.
        using var scene = new PhysicsScene();
        scene.Floor();
        scene.Physics.CreateBody(new BodyDescriptor { Motion = BodyMotion.Static, IsTrigger = true, Size = new Vector3(4), Position = Vector3.Zero });
        // Unit boxes 1.5 apart leave gaps of 0.5. The trigger spans x from −2 to 2, so the first
        // two boxes overlap it.
        var bodies = Enumerable.Range(0, 4).Select(i => scene.Box(new Vector3(i * 1.5f, 0.5f, 0))).ToArray();
        var ray = new RaycastInput(new Vector3(0, 10, 0), new Vector3(0, -10, 0), CollisionFilter.Default);

        void Play(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                var body = bodies[i % bodies.Length];
                // The direction flips after each round over the four boxes: i = 0–3 push towards
                // +z, i = 4–7 towards −z, so the boxes rock instead of wandering off.
                scene.Entities.SetComponent(body, new PhysicsVelocity(new Vector3(0, 0, i / bodies.Length % 2 == 0 ? 0.5f : -0.5f), Vector3.Zero));
                scene.Physics.RayCast(ray, out _);
                scene.Steps(1);
            }
        }

        // An identical unmeasured run comes first, so one-time costs such as compilation and
        // buffer growth stay out of the measurement.
        Play(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(300);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: trigger pairs must really have been reported.
        Assert.NotEqual(0, scene.Physics.TriggerPairs.Length);
    }
}
