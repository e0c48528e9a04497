/*
 * Checks what a trigger reports in PhysicsSystem.TriggerPairs. Tray makes a static trigger and
 * Piece makes unit boxes whose filter looks for it. The pairs reflect the latest step, so the
 * tests step first and then read them.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Engine.Tests.Physics;

public class TriggerTests
{
    private const uint TrayCategory = 32;
    private const uint HeldCategory = 1024;

    private static Entity Tray(PhysicsScene scene) => scene.Physics.CreateBody(new BodyDescriptor
    {
        Motion = BodyMotion.Static,
        IsTrigger = true,
        Size = new Vector3(2, 1, 2),
        Position = new Vector3(0, 0.5f, 0),
        Filter = new CollisionFilter(TrayCategory, HeldCategory),
    });

    /// <summary>
    /// Pieces collide only with the tray's category, so overlapping pieces do not push each other.
    /// Gravity is off by default to keep them in place.
    /// </summary>
    private static Entity Piece(PhysicsScene scene, Vector3 position, uint belongsTo = HeldCategory, float gravity = 0) =>
        scene.Box(position, new CollisionFilter(belongsTo, TrayCategory), gravity);

    [Fact]
    public void Each_step_reports_every_body_inside_the_trigger_and_nothing_else()
    {
        using var scene = new PhysicsScene();
        var tray = Tray(scene);
        var inside = Piece(scene, new Vector3(0, 0.5f, 0));
        // The tray ends at x = 1; this box spans 0.8 to 1.8 and overlaps by 0.2. The next one
        // starts at z = 1.01, just outside.
        var overlappingEdge = Piece(scene, new Vector3(1.3f, 0.5f, 0));
        Piece(scene, new Vector3(0, 0.5f, 1.51f));
        Piece(scene, new Vector3(5, 0.5f, 0));
        // Sits at the tray's centre, but category 4 is not in the tray's mask.
        Piece(scene, new Vector3(0, 0.5f, 0), belongsTo: 4);

        for (int step = 0; step < 3; step++)
        {
            scene.Steps(1);
            var pairs = scene.Physics.TriggerPairs.ToArray();
            Assert.Equal(2, pairs.Length);
            Assert.All(pairs, p => Assert.Equal(tray, p.Trigger));
            // Both sides are sorted by index, so the order of the pairs is not tested.
            Assert.Equal(new[] { inside, overlappingEdge }.OrderBy(e => e.Index), pairs.Select(p => p.Other).OrderBy(e => e.Index));
        }

        // The trigger never pushes: the overlapping bodies have not moved.
        Assert.Equal(new Vector3(0, 0.5f, 0), scene.PositionOf(inside));
        Assert.Equal(Vector3.Zero, scene.VelocityOf(inside).Linear);
    }

    [Fact]
    public void A_body_that_leaves_is_no_longer_reported_and_one_that_falls_through_is_reported_on_the_way()
    {
        using var scene = new PhysicsScene();
        Tray(scene);
        var piece = Piece(scene, new Vector3(0, 0.5f, 0));
        scene.Steps(1);
        Assert.Equal(1, scene.Physics.TriggerPairs.Length);

        // At y = 5 the box's underside is at 4.5, well above the tray's top at 1.
        scene.Entities.SetComponent(piece, new Position(new Vector3(0, 5, 0)));
        scene.Steps(1);
        Assert.Equal(0, scene.Physics.TriggerPairs.Length);

        scene.Entities.SetComponent(piece, new PhysicsGravityFactor(1));
        int reported = 0;
        for (int i = 0; i < 120; i++)
        {
            scene.Steps(1);
            // Sums over steps, so a piece counts once for each step it spends inside.
            reported += scene.Physics.TriggerPairs.Length;
        }

        Assert.True(reported > 0);
        Assert.True(scene.PositionOf(piece).Y < -5f);
    }
}
