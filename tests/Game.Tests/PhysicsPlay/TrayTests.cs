using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.PhysicsPlay;

public sealed class TrayTests : IDisposable
{
    private static readonly Vector3 s_fired = new(0f, 3f, 10f);
    private readonly PlayScope _play = new();

    public void Dispose() => _play.Dispose();

    // Slots before the drop ("-" free; "A" and "a" one kind, "B" another; a trailing 3 or 4 is the pair's state), the dropped piece, and
    // what follows: the slots, the dropped piece's state (-1 none), whether it was thrown out and how many haptic pulses came.
    [Theory]
    [InlineData("- -", "A", "A -", 2, false, 1)]
    [InlineData("A -", "a", "A a", 3, false, 0)]
    [InlineData("A -", "B", "A -", -1, true, 1)]
    [InlineData("- A", "a", "a A", 3, false, 0)]
    [InlineData("- A", "B", "- A", -1, true, 1)]
    [InlineData("A a 3", "B", "A a", -1, true, 0)]
    [InlineData("A a 4", "B", "A a", -1, true, 0)]
    public void An_element_let_go_in_the_tray(string before, string dropped, string after, int droppedState, bool fired, int haptics)
    {
        var pieces = new Dictionary<string, Entity>
        {
            ["A"] = _play.Resting(1, -2f, -10f, "dice"),
            ["a"] = _play.Resting(1, 0f, -10f, "dice"),
            ["B"] = _play.Resting(2, 2f, -10f, "apple"),
        };
        _play.Step();
        Seat(before, pieces);
        _play.Step();
        var hapticsBefore = _play.Haptics;

        _play.LetGoInTray(pieces[dropped]);
        _play.Step();

        Assert.Equal(after, Slots(pieces));
        Assert.Equal(droppedState, _play.StateOf(pieces[dropped]));
        Assert.Equal(fired, _play.VelocityOf(pieces[dropped]).Linear == s_fired);
        Assert.Equal(haptics, _play.Haptics - hapticsBefore);
        Assert.Empty(_play.Events);

        // The trigger keeps reporting a thrown piece while it flies off: that is still one arrival, one throw, one pulse.
        var throws = fired ? 1 : 0;
        for (var frame = 1; frame < 60; frame++)
        {
            _play.Step();
            if (_play.VelocityOf(pieces[dropped]).Linear == s_fired) throws++;
        }
        Assert.Equal(fired ? 1 : 0, throws);
        Assert.Equal(haptics, _play.Haptics - hapticsBefore);
    }

    [Theory]
    [InlineData("dice", "apple")]
    [InlineData("dice", "dice")]
    public void A_piece_dragged_onto_the_tray_is_thrown_once_with_one_pulse_and_one_sound_or_seated(string seatedKind, string draggedKind)
    {
        var seated = _play.Resting(1, -2f, -10f, seatedKind);
        var dragged = _play.Resting(seatedKind == draggedKind ? 1 : 2, 1f, -9f, draggedKind);
        _play.Step(30);
        _play.LetGoInTray(seated);
        _play.Step(30);
        Assert.Equal(seated, _play.Tray.leftEntity);
        var haptics = _play.Haptics;
        var sounds = _play.Plays(PairMatchSystem.fireSound);

        var from = _play.ScreenOf(_play.PositionOf(dragged));
        _play.Down(1, from);
        _play.Step();
        Assert.True(_play.Pick.Picked(dragged), "the finger missed the piece");
        var to = _play.ScreenOf(_play.Tray.rightPoint);
        for (var i = 1; i <= 30; i++)
        {
            _play.Drag(1, Vector2.Lerp(from, to, i / 30f));
            _play.Step();
        }
        _play.Step(10);
        Assert.Equal(0, _play.Haptics - haptics);
        _play.Up(1, to);
        var throws = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            _play.Step();
            if (_play.VelocityOf(dragged).Linear == s_fired) throws++;
        }

        var wrong = seatedKind != draggedKind;
        Assert.Equal(wrong ? 1 : 0, throws);
        Assert.Equal(wrong ? 1 : 0, _play.Plays(PairMatchSystem.fireSound) - sounds);
        Assert.Equal(wrong ? 1 : 0, _play.Haptics - haptics);
        if (wrong) Assert.Equal(seated, _play.Tray.leftEntity);
        else Assert.Equal(new[] { false }, _play.Events.Take(1));
    }

    [Fact]
    public void An_element_dropped_in_an_empty_tray_takes_the_left_slot_even_over_the_right_one()
    {
        var piece = _play.Resting(1, 0f, -10f);
        _play.Step();
        _play.LetGoInTray(piece, right: true);
        _play.Step();
        Assert.Equal(piece, _play.Tray.leftEntity);
    }

    [Fact]
    public void A_held_element_in_the_tray_is_seated_only_once_let_go_and_grabbing_it_again_frees_its_slot()
    {
        var piece = _play.Resting(1, 0f, -10f);
        _play.Step();
        _play.LetGoInTray(piece);
        _play.Step();
        Assert.Equal(piece, _play.Tray.leftEntity);
        _play.Step(30);

        _play.Grab(1, piece);
        Assert.True(_play.Tray.leftEntity.IsNull);
        Assert.Equal(-1, _play.StateOf(piece));
        _play.Step(5);
        Assert.True(_play.Tray.leftEntity.IsNull);

        _play.Up(1, _play.ScreenOf(_play.PositionOf(piece)));
        _play.Step(3);
        Assert.Equal(piece, _play.Tray.leftEntity);
    }

    [Fact]
    public void A_pair_is_announced_when_both_reached_their_slots_and_removed_when_both_reached_the_centre()
    {
        var a = _play.Resting(1, -2f, -10f);
        var b = _play.Resting(1, 2f, -8f);
        _play.Step();
        _play.LetGoInTray(a);
        _play.Step(40);
        Assert.Equal(2, _play.StateOf(a));

        // The partner is let go far from its slot: it is seated at once but arrives later.
        _play.Tray.ResetEntityState(b, (int)ElementState.Handled, Entity.Null, true);
        _play.Entities.SetComponent(b, new Position(_play.Tray.rightPoint + new Vector3(0.5f, 2.5f, -1.2f)));
        _play.Entities.SetComponent(b, new PhysicsGravityFactor(0f));
        _play.Step();
        Assert.Equal(3, _play.StateOf(b));
        Assert.Empty(_play.Events);

        var announced = StepUntil(() => _play.Events.Count > 0);
        Assert.Equal(new[] { false }, _play.Events);
        Assert.Equal(4, _play.StateOf(a));
        Assert.Equal(4, _play.StateOf(b));
        Assert.True(announced > 5, "announced before the partner arrived");

        StepUntil(() => _play.Events.Count > 1);
        Assert.Equal(new[] { false, true }, _play.Events);
        Assert.Equal(new Vector3(0f, 100f, 0f), _play.PositionOf(a));
        Assert.Equal(new Vector3(0f, 100f, 0f), _play.PositionOf(b));
        Assert.True(_play.Tray.leftEntity.IsNull && _play.Tray.rightEntity.IsNull);
        _play.Step(30);
        Assert.Equal(2, _play.Events.Count);
    }

    // One element of a pair already at its target, the other a step and a half away: nothing until the second arrives, then one event.
    [Theory]
    [InlineData(3, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void A_partner_arriving_a_step_late_raises_the_stage_once(int state, bool expected)
    {
        var a = _play.Resting(1, -2f, -10f);
        var b = _play.Resting(1, 2f, -10f);
        if (state == 3)
        {
            _play.Tray.SetSlots(a, b);
            _play.Tray.ResetEntityState(a, state, Entity.Null, true);
            _play.Tray.ResetEntityState(b, state, Entity.Null, true);
        }
        else
        {
            _play.Tray.ResetEntityState(a, state, b, true);
            _play.Tray.ResetEntityState(b, state, a, false);
        }
        var ma = _play.Entities.GetComponent<MatchElementComponent>(a);
        var mb = _play.Entities.GetComponent<MatchElementComponent>(b);
        _play.Entities.SetComponent(a, new Position(ma.target));
        var step = mb.velocity / 60f;
        _play.Entities.SetComponent(b, new Position(mb.target + new Vector3(1.5f * step, 0f, 0f)));

        _play.Step();
        Assert.Empty(_play.Events);
        Assert.Equal(state, _play.StateOf(a));
        Assert.Equal(1, _play.Entities.GetComponent<MatchElementComponent>(a).complete);

        // The tray checks its pair before the motion of the step, so it hears of the second arrival a step later.
        _play.Step(state == 3 ? 2 : 1);
        Assert.Equal(new[] { expected }, _play.Events);
        _play.Step(3);
        Assert.Equal(new[] { expected }, _play.Events);
        var next = state == 8 ? -1 : state + 1;
        Assert.Equal(next, _play.StateOf(a));
        Assert.Equal(next, _play.StateOf(b));
    }

    // The automatic match with no, one and two elements seated: which pair goes, to which slots, and that it ends in one pair of events.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_automatic_match_takes_a_pair_from_the_play(int seated)
    {
        var a = _play.Resting(1, 1.5f, -10f);
        var a2 = _play.Resting(1, -1.5f, -12f);
        var b = _play.Resting(2, 0f, -14f, "apple");
        var b2 = _play.Resting(2, 2.5f, -14f, "apple");
        _play.Step(20);
        if (seated >= 1)
        {
            _play.LetGoInTray(a, right: false);
            _play.Step(30);
            Assert.Equal(a, _play.Tray.leftEntity);
        }
        if (seated == 2)
        {
            _play.LetGoInTray(a2, right: true);
            _play.Step();
            Assert.Equal(a2, _play.Tray.rightEntity);
        }

        var sent = LevelPlay.instance.TryAutoMatch();

        if (seated == 2)
        {
            // The seated pair is the tray's own; the automatic match takes the next pair in play and leaves the slots alone.
            Assert.Equal(new[] { b, b2 }, sent);
            Assert.Equal(a, _play.Tray.leftEntity);
            Assert.Equal(a2, _play.Tray.rightEntity);
            Assert.Equal(6, _play.StateOf(b));
            return;
        }
        Assert.Equal(new[] { a, a2 }, sent);
        Assert.True(_play.Tray.leftEntity.IsNull && _play.Tray.rightEntity.IsNull);
        Assert.Equal(seated == 1 ? 7 : 6, _play.StateOf(a));
        Assert.Equal(6, _play.StateOf(a2));
        // Alone in the tray it goes left; chosen from the play, the one further left goes left.
        Assert.Equal(seated == 1 ? 1 : 0, _play.Entities.GetComponent<MatchElementComponent>(a).left);

        StepUntil(() => _play.Events.Count >= 2, 600);
        _play.Step(30);
        Assert.Equal(new[] { false, true }, _play.Events);
        foreach (var e in sent) Assert.Equal(new Vector3(0f, 100f, 0f), _play.PositionOf(e));
    }

    [Fact]
    public void The_automatic_match_without_a_pair_in_play_sends_nothing()
    {
        _play.Resting(1, 0f, -10f);
        _play.Resting(2, 2f, -10f, "apple");
        _play.Step();
        Assert.Empty(LevelPlay.instance.TryAutoMatch());
    }

    // Pieces into slots as the row describes them; a trailing 3 or 4 puts the pair into that state.
    private void Seat(string before, Dictionary<string, Entity> pieces)
    {
        var parts = before.Split(' ');
        var left = parts[0] == "-" ? Entity.Null : pieces[parts[0]];
        var right = parts[1] == "-" ? Entity.Null : pieces[parts[1]];
        _play.Tray.SetSlots(left, right);
        var pairState = parts.Length > 2 ? int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : 2;
        foreach (var (e, slot) in new[] { (left, _play.Tray.leftPoint), (right, _play.Tray.rightPoint) })
        {
            if (e.IsNull) continue;
            _play.Tray.ResetEntityState(e, pairState, Entity.Null, true);
            // A pair is still on its way when the newcomer comes, so no stage of it completes meanwhile.
            _play.Entities.SetComponent(e, new Position(pairState == 2 ? slot : slot + new Vector3(0f, 1.2f, 0f)));
        }
    }

    private string Slots(Dictionary<string, Entity> pieces)
    {
        string Name(Entity e) => e.IsNull ? "-" : pieces.First(p => p.Value == e).Key;
        return Name(_play.Tray.leftEntity) + " " + Name(_play.Tray.rightEntity);
    }

    private int StepUntil(Func<bool> done, int most = 300)
    {
        for (var i = 1; i <= most; i++)
        {
            _play.Step();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException("did not happen within " + most + " steps");
    }
}
