/*
 * Checks how ElementSystem carries an element to its MatchElementComponent target: when it
 * arrives, how its scale follows and which way it turns. The first two tests call
 * UpdateElementState directly with a chosen step and position, so one call can be worked out by
 * hand. The rotation test runs whole frames instead, so it also covers the path from the stored
 * components through the simulation.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.PhysicsPlay;

public sealed class MotionTests : IDisposable
{
    private readonly PlayScope _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// At speed 8 a step of 1/60 s covers 0.133, so 0.1 arrives and 0.3 does not. At speed 0 the
    /// fixed limit of 0.05 decides alone: 0.04 arrives, 0.06 does not.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0f, true)]
    [InlineData(0.06f, 0f, false)]
    [InlineData(0.3f, 8f, false)]
    [InlineData(0.1f, 8f, true)]
    public void A_move_arrives_within_a_twentieth_or_when_the_step_reaches(float distance, float speed, bool arrives)
    {
        var e = Moving(new MatchElementComponent { state = 2, velocity = speed, targetScale = -1f, target = new Vector3(0f, 1f, -10f), targetQuaternion = Quaternion.Identity });
        _play.Elements.UpdateElementState(1f / 60f, e, _play.Entities.GetComponent<MatchElementComponent>(e), new Vector3(distance, 1f, -10f), Quaternion.Identity);

        var m = _play.Entities.GetComponent<MatchElementComponent>(e);
        Assert.Equal(arrives ? 1 : 0, m.complete);
        // Arrival puts the element exactly on the target, so the remaining distance does not stay
        // behind as an error.
        if (arrives) Assert.Equal(m.target, _play.PositionOf(e));
        if (speed == 0f) Assert.Equal(default, _play.VelocityOf(e));
    }

    // The scale follows the move only when the move has a scale; close to the target a big step takes the scale there, never beyond.
    [Theory]
    [InlineData(-1f, 0.85f, 1f / 60f, 0.85f)]
    [InlineData(0.2f, 0.85f, 1f / 30f, 0.2f)]
    [InlineData(0.2f, 1.5f, 1f / 30f, 0.2f)]
    public void The_scale_moves_with_the_element_and_stops_at_its_target(float targetScale, float startScale, float dt, float expected)
    {
        var e = Moving(new MatchElementComponent { state = 4, velocity = 1f, targetScale = targetScale, target = new Vector3(0f, 1f, -10f), targetQuaternion = Quaternion.Identity });
        // A step of 1/30 s is about 1.67 times the 0.02 s counted below. Without a stop, a linear
        // change from 0.85 toward 0.2 would end near -0.23.
        ElementSystem.SetEntityScale(e, _play.Entities, new Vector3(startScale));

        // 0.08 away at speed 1: one step does not arrive, and the time still needed counts as 0.02 s.
        _play.Elements.UpdateElementState(dt, e, _play.Entities.GetComponent<MatchElementComponent>(e), new Vector3(0.08f, 1f, -10f), Quaternion.Identity);

        var scale = _play.Entities.GetComponent<CompositeScale>(e).Scale;
        Assert.Equal(0, _play.Entities.GetComponent<MatchElementComponent>(e).complete);
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(scale.X, scale.Z);
    }

    [Fact]
    public void A_tray_move_turns_the_element_the_short_way_toward_its_target_rotation()
    {
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var e = Moving(new MatchElementComponent { state = 2, velocity = 4f, targetScale = -1f, target = new Vector3(0f, 1f, -10f), targetQuaternion = target });
        var angle = Angle(start, target);
        var rotation = start;
        var position = new Vector3(2f, 1f, -10f);
        // Start and target differ only by 2 units in X, which is half a second of travel at speed
        // 4.
        _play.Entities.SetComponent(e, new Position(position));
        _play.Entities.SetComponent(e, new Rotation(start));

        for (var i = 0; i < 10; i++)
        {
            _play.Step();
            var now = _play.Entities.GetComponent<Rotation>(e).Value;
            var left = Angle(now, target);
            // The small allowance accepts a step in which the angle stays equal, as it does once
            // the turn is finished.
            Assert.True(left < angle + 1e-3f, "the turn went away from the target");
            angle = left;
            rotation = now;
        }
        _play.Step(60);
        Assert.True(Angle(_play.Entities.GetComponent<Rotation>(e).Value, target) < 1e-3f);
        Assert.Equal(1, _play.Entities.GetComponent<MatchElementComponent>(e).complete);
    }

    private Entity Moving(MatchElementComponent m)
    {
        var e = _play.Resting(1, 0f, -10f);
        // The reset comes first because it fills in the state's own target and speed; the test's
        // values must then replace them.
        _play.Tray.ResetEntityState(e, m.state, Entity.Null, true);
        _play.Entities.SetComponent(e, m);
        return e;
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. Rounding can lift the result just above 1, where Acos would return NaN, hence
        // the Min.
        var d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(1f, d));
    }
}
