/*
 * Checks how PickSystem turns finger events into grabs and ends them again. Events are only queued
 * by Down, Drag and Up, and take effect in the next Step, so several calls before one Step act
 * within the same frame. Results are read from pickedEntities and droppedEntities together with
 * their counts, and a pointer without a grab has index -1. Pieces are placed and settled before
 * their screen positions are taken, since a finger has to land on them.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.PhysicsPlay;

public sealed class PickingTests : IDisposable
{
    private readonly PlayScope _play = new();

    public void Dispose() => _play.Dispose();

    [Theory]
    [InlineData(BodyMotion.Static, false)]
    [InlineData(BodyMotion.Dynamic, true)]
    public void Only_a_moving_body_in_front_takes_the_pick(BodyMotion motion, bool blocks)
    {
        var piece = _play.Resting(1, 0f, -12f);
        _play.Step();
        var screen = _play.ScreenOf(_play.PositionOf(piece));
        var ray = _play.Camera.ScreenPointToRay(new Vector3(screen, 0f));
        // The body sits on the pick ray, 8 units from its origin, and has no gravity so that it
        // stays there. A dynamic body is itself picked in place of the piece; a static one is
        // passed over.
        var between = _play.Physics.CreateBody(new BodyDescriptor
        {
            Motion = motion,
            Position = ray.Origin + ray.Direction * 8f,
            GravityFactor = 0f,
            Filter = new CollisionFilter(2, uint.MaxValue),
        });

        _play.Down(1, screen);
        _play.Step();

        Assert.Equal(1, _play.Pick.pickedCount);
        Assert.Equal(blocks ? between : piece, _play.Pick.pickedEntities[0].entity);
    }

    [Theory]
    [InlineData(18.5f, true)]
    [InlineData(21f, false)]
    public void The_pick_ray_reaches_twenty_units(float distance, bool picked)
    {
        var screen = new Vector2(270f, 480f);
        var ray = _play.Camera.ScreenPointToRay(new Vector3(screen, 0f));
        // The distance runs to the piece's centre and the ray meets its surface earlier, so 21
        // leaves room for the piece's own size beyond the limit of 20.
        var piece = Floating(ray.Origin + ray.Direction * distance);

        _play.Down(1, screen);
        _play.Step();

        Assert.Equal(picked ? 1 : 0, _play.Pick.pickedCount);
        if (picked) Assert.Equal(piece, _play.Pick.pickedEntities[0].entity);
    }

    [Fact]
    public void Two_fingers_on_one_element_make_one_grab_and_the_second_finger_picks_nothing_behind_it()
    {
        var screen = new Vector2(270f, 500f);
        var ray = _play.Camera.ScreenPointToRay(new Vector3(screen, 0f));
        var front = Floating(ray.Origin + ray.Direction * 10f);
        Floating(ray.Origin + ray.Direction * 13f);

        _play.Down(1, screen);
        _play.Down(2, screen);
        // The second frame gives finger 2, still held down, another chance to pick the piece at 13
        // behind the one at 10; it must not take it.
        _play.Step(2);

        Assert.Equal(1, _play.Pick.pickedCount);
        Assert.Equal(front, _play.Pick.pickedEntities[0].entity);
        Assert.Equal(1, _play.Pick.pickedEntities[0].pointerId);
        Assert.Equal(-1, _play.Pick.GetPointerIndex(2));
    }

    [Fact]
    public void Ten_grabs_at_most_the_eleventh_finger_picks_nothing()
    {
        var pieces = new List<Entity>();
        // Six pieces make a row, 1.35 apart: index 5 stands at x = 3.35, and index 6 starts the
        // next row at x = -3.4, z = -10.5.
        for (var i = 0; i < 11; i++) pieces.Add(_play.Resting(i, -3.4f + (i % 6) * 1.35f, -8f - (i / 6) * 2.5f));
        _play.Step(30);

        // All eleven presses fall into one frame, so their order in the queue decides that finger
        // 11 is the one left without a grab.
        for (var i = 0; i < 11; i++) _play.Down(i + 1, _play.ScreenOf(_play.PositionOf(pieces[i])));
        _play.Step();

        Assert.Equal(10, _play.Pick.pickedCount);
        Assert.Equal(-1, _play.Pick.GetPointerIndex(11));
        Assert.False(_play.Pick.Picked(pieces[10]));
        for (var i = 0; i < 10; i++) Assert.True(_play.Pick.Picked(pieces[i]), "piece " + i);
    }

    [Fact]
    public void A_finger_lifted_and_another_put_down_in_one_frame_drops_the_old_grab_and_picks_anew()
    {
        var piece = _play.Resting(1, 0f, -12f);
        _play.Step();
        _play.Grab(1, piece);
        var at = _play.ScreenOf(_play.PositionOf(piece));

        _play.Up(1, at);
        _play.Down(2, at);
        _play.Step();

        Assert.Equal(1, _play.Pick.droppedCount);
        // The drop keeps the old pointer id, 1, while the new grab of the same piece is listed
        // under pointer 2.
        Assert.Equal(1, _play.Pick.droppedEntities[0].pointerId);
        Assert.Equal(1, _play.Pick.pickedCount);
        Assert.Equal(2, _play.Pick.pickedEntities[0].pointerId);
        Assert.Equal(piece, _play.Pick.pickedEntities[0].entity);
    }

    // Whatever takes a held element out of the drag ends the grab without a drop: no drop speed, no scale spring.
    [Theory]
    [InlineData("park")]
    [InlineData("remove")]
    [InlineData("auto")]
    public void A_grab_ends_without_a_drop_when_its_element_leaves_the_drag(string how)
    {
        // With a drop speed set, a drop made by mistake would show up as velocity on the piece.
        SettingsManager.settings.pickSettings.dropVelocity = 1f;
        var piece = _play.Resting(1, 0f, -12f);
        // This piece shares id 1 with the held one and so gives the automatic match a pair to
        // take.
        _play.Resting(1, 2f, -8f);
        _play.Step();
        var at = _play.ScreenOf(_play.PositionOf(piece));
        _play.Down(1, at);
        for (var i = 0; i < 20; i++)
        {
            // Each frame moves the finger 5 pixels further, so the piece is in the middle of a
            // drag when it is taken away.
            _play.Drag(1, at + new Vector2(3f * i, 4f * i));
            _play.Step();
        }
        Assert.True(_play.Pick.Picked(piece));

        switch (how)
        {
            case "park":
                LevelPlay.instance.ParkPiece(piece);
                break;
            case "remove":
                LevelPlay.instance.RemovePiece(piece);
                break;
            default:
                Assert.Contains(piece, LevelPlay.instance.TryAutoMatch());
                break;
        }
        _play.Step();

        Assert.Equal(0, _play.Pick.pickedCount);
        Assert.Equal(0, _play.Pick.droppedCount);
        if (how == "park")
        {
            Assert.Equal(new Vector3(0f, 100f, 0f), _play.PositionOf(piece));
            Assert.Equal(Vector3.Zero, _play.VelocityOf(piece).Linear);
            Assert.False(_play.Entities.HasComponent<SpringElementComponent>(piece));
        }
        if (how == "remove") Assert.False(_play.Entities.Exists(piece));
        if (how == "auto") Assert.Equal(Vector3.Zero, _play.VelocityOf(piece).Linear);
    }

    [Fact]
    public void A_reset_in_a_step_that_also_dropped_and_picked_keeps_the_drop_list_within_ten()
    {
        var pieces = new List<Entity>();
        // Thirteen pieces in rows of six: the first ten are grabbed at the start, and the last
        // three are free for the new fingers.
        for (var i = 0; i < 13; i++) pieces.Add(_play.Resting(i, -3.4f + (i % 6) * 1.35f, -6.5f - (i / 6) * 2.5f));
        _play.Step(30);
        for (var i = 0; i < 10; i++) _play.Down(i + 1, _play.ScreenOf(_play.PositionOf(pieces[i])));
        _play.Step();
        Assert.Equal(10, _play.Pick.pickedCount);

        // Three fingers lift and three new ones come down in one step, in which the tray then resets every element.
        var hook = PlayWorld.world.GetOrCreateSystem<ResetAfterPick>();
        _play.Step();
        for (var i = 0; i < 3; i++)
        {
            _play.Up(i + 1, _play.ScreenOf(_play.PositionOf(pieces[i])));
            _play.Down(20 + i, _play.ScreenOf(_play.PositionOf(pieces[10 + i])));
        }
        hook.armed = true;
        _play.Step();

        Assert.True(hook.fired);
        // Three lifted fingers leave seven grabs and the new ones make ten again. The reset then
        // ends those ten, so with the three drops already listed there would be 13 entries; the
        // list stops at 10.
        Assert.Equal(10, _play.Pick.droppedCount);
        Assert.Equal(0, _play.Pick.pickedCount);
        Assert.Empty(_play.Errors);
    }

    /// <summary>
    /// Without gravity the piece stays on the ray where the test put it, instead of falling before
    /// the pick runs.
    /// </summary>
    private Entity Floating(Vector3 position)
    {
        var e = _play.Piece(1, position);
        _play.Entities.SetComponent(e, new PhysicsGravityFactor(0f));
        return e;
    }

    /// <summary>Resets every element right after the pick update, once armed.</summary>
    [Engine.Ecs.UpdateAfter(typeof(PickSystem))]
    [Engine.Ecs.UpdateBefore(typeof(SpringSystem))]
    private sealed class ResetAfterPick : SystemBase
    {
        public bool armed;
        /// <summary>
        /// Stays true after the reset, so the test can tell that the hook really ran in the step it
        /// checks.
        /// </summary>
        public bool fired;

        protected override void OnUpdate(in StepTime time)
        {
            if (!armed) return;
            // Cleared before the reset, so one arming gives one reset however many steps follow.
            armed = false;
            fired = true;
            World.GetOrCreateSystem<PairMatchSystem>().ResetElements();
        }
    }
}
