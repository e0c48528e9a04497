/*
 * Drives one resting piece with a simulated finger and checks how the spring holds it, both over
 * ordinary steps and over a step of zero time. Each test sends finger input through its PlayScope,
 * advances the play, then reads position, scale and pick state back from the same scope. xUnit
 * builds a new instance for each test, so each gets its own scope and Dispose ends it.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.PhysicsPlay;

public sealed class SpringTests : IDisposable
{
    private readonly PlayScope _play = new();

    public void Dispose() => _play.Dispose();

    [Fact]
    public void A_held_element_rises_to_the_drag_plane_under_the_finger_grows_and_falls_back_when_let_go()
    {
        var piece = _play.Resting(1, 1f, -14f);
        _play.Step(5);
        var from = _play.ScreenOf(_play.PositionOf(piece));
        var to = new Vector2(200f, 520f);
        _play.Down(1, from);
        // The last pass has i = 30, a fraction of 1, so the finger ends on the same point that the
        // target below is computed from.
        for (var i = 1; i <= 30; i++)
        {
            _play.Drag(1, Vector2.Lerp(from, to, i / 30f));
            _play.Step();
        }
        _play.Step(60);

        var target = SpringSystem.FingerTarget(_play.Camera, to, SettingsManager.settings.pickSettings.pickHeight);
        // The point the finger took sits on the finger's target, not the piece's centre.
        var grab = _play.Pick.pickedEntities[0].bodyPosition;
        // The grab point is relative to the body, so it is turned by the piece's rotation before
        // the position is added.
        var p = _play.PositionOf(piece) + Vector3.Transform(grab, _play.Entities.GetComponent<Rotation>(piece).Value);
        Assert.True(Vector3.Distance(p, target) < 0.25f, $"held at {p}, finger target {target}");
        Assert.Equal(1, _play.StateOf(piece) == -1 ? 1 : 0);
        Assert.True(_play.Entities.GetComponent<CompositeScale>(piece).Scale.X > 1.1f);

        _play.Up(1, to);
        _play.Step(90);
        Assert.True(_play.PositionOf(piece).Y < 0.6f, "the piece did not fall back");
        Assert.Equal(Vector3.One, _play.Entities.GetComponent<CompositeScale>(piece).Scale);
        Assert.False(_play.Entities.HasComponent<SpringElementComponent>(piece));
    }

    [Fact]
    public void A_step_without_time_neither_pulls_nor_moves_a_held_element()
    {
        var piece = _play.Resting(1, 0f, -14f);
        _play.Step(5);
        _play.Grab(1, piece, frames: 10);
        var before = _play.PositionOf(piece);
        var dragged = _play.Pick.pickedEntities[0].draggedTime;

        // With a delta of zero, a velocity found by dividing by time would be NaN or infinite; the
        // finite checks below catch that even if the position stays put.
        PlayWorld.world.Update(new StepTime(0f, 1.0, 10_000));

        var after = _play.PositionOf(piece);
        var velocity = _play.VelocityOf(piece);
        Assert.Equal(before, after);
        Assert.True(float.IsFinite(velocity.Linear.X) && float.IsFinite(velocity.Linear.Y) && float.IsFinite(velocity.Linear.Z));
        Assert.Equal(dragged, _play.Pick.pickedEntities[0].draggedTime);
    }
}
