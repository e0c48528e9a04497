/*
 * Feeds pointer events straight into the touch pad and checks the touches it keeps, the callbacks
 * it raises and the grabs that depend on it. The pad is reached through InputManager, so the
 * PlayScope must exist before a test uses it. Touch state is read right after an event, while stay
 * callbacks and the release of grabs are checked after the play has stepped.
 */
using System.Numerics;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.PhysicsPlay;

public sealed class TouchPadTests : IDisposable
{
    private readonly PlayScope _play = new();

    public void Dispose() => _play.Dispose();

    private static UITouchPad Pad => InputManager.touch!;

    [Fact]
    public void A_drag_without_a_press_begins_a_touch_and_a_still_finger_stays_unmoved()
    {
        var begun = new List<int>();
        var stays = new List<float>();
        Pad.onTouchBegin += t => begun.Add(t.pointerID);
        Pad.onTouchStay += t => stays.Add(t.stayDuration);

        Pad.OnDrag(Event(3, new Vector2(100f, 200f)));
        // A shift of 0.05 along x is too small to count as movement, so moved stays false.
        Pad.OnDrag(Event(3, new Vector2(100.05f, 200f)));
        _play.Step(3);

        Assert.Equal(new[] { 3 }, begun);
        Assert.Single(InputManager.touches);
        Assert.False(InputManager.touches[0].moved);
        // Three stays match the three steps, so the two drag events add none of their own.
        Assert.Equal(3, stays.Count);
        Assert.True(stays[2] > stays[0]);
    }

    [Fact]
    public void Reset_move_state_makes_a_moved_touch_still_again_with_its_start_where_the_finger_next_is()
    {
        Pad.OnPointerDown(Event(1, new Vector2(50f, 50f)));
        Pad.OnDrag(Event(1, new Vector2(80f, 50f)));
        Assert.True(InputManager.touches[0].moved);

        Pad.ResetMoveState(1);
        Assert.False(InputManager.touches[0].moved);
        // The first position after the reset becomes the new start: (90, 60) replaces the press at
        // (50, 50), which leaves a direction of zero.
        Pad.OnDrag(Event(1, new Vector2(90f, 60f)));

        Assert.Equal(new Vector2(90f, 60f), InputManager.touches[0].startPoint);
        Assert.Equal(Vector2.Zero, InputManager.touches[0].direction);
    }

    [Fact]
    public void Disabling_the_pad_ends_every_finger_and_ends_the_grabs()
    {
        var piece = _play.Resting(1, 0f, -12f);
        _play.Step();
        _play.Grab(1, piece);
        _play.Down(2, new Vector2(400f, 700f));
        _play.Step();
        var ended = new List<int>();
        Pad.onTouchEnd += t => ended.Add(t.pointerID);

        Pad.Enabled = false;
        _play.Step();

        // The ids are sorted first, so the test does not depend on the order in which the fingers
        // end.
        Assert.Equal(new[] { 1, 2 }, ended.OrderBy(i => i));
        Assert.Empty(InputManager.touches);
        Assert.Equal(0, _play.Pick.pickedCount);
        Pad.Enabled = true;
    }

    /// <summary>
    /// Builds an event by setting its properties through reflection. Both members must remain
    /// properties with a setter: GetProperty returns null for a field, and the call would then
    /// throw.
    /// </summary>
    private static Engine.Ui.PointerEventData Event(int id, Vector2 position)
    {
        var data = new Engine.Ui.PointerEventData();
        typeof(Engine.Ui.PointerEventData).GetProperty(nameof(Engine.Ui.PointerEventData.pointerId))!.SetValue(data, id);
        typeof(Engine.Ui.PointerEventData).GetProperty(nameof(Engine.Ui.PointerEventData.position))!.SetValue(data, position);
        return data;
    }
}
