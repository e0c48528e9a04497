/*
 * Checks what PairMatchSystem.ResetEntityState writes to an element for each state: collision
 * filter, gravity factor and the MatchElementComponent that carries a tray move. The filters are
 * then tested against the tray trigger, ground, walls and pick filter of the booted scene, so a
 * change to a mask on either side shows up here. Each test case gets its own PlayScope, which must
 * be disposed because the game keeps static state.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.PhysicsPlay;

public sealed class ElementStateTests : IDisposable
{
    private readonly PlayScope _play = new();

    public void Dispose() => _play.Dispose();

    // What each state does to an element, and what that means against the scene's own bodies, tested both ways as the physics tests them.
    [Theory]
    //          state belongs collides gravity move   tray   floor  picked restingWall
    [InlineData(0, 582u, 516u, 1f, false, false, true, true, true)]
    [InlineData(1, 1094u, 4u, 1f, false, true, true, true, false)]
    [InlineData(2, 1154u, 32u, 0f, true, true, false, true, false)]
    [InlineData(3, 1280u, 32u, 0f, true, true, false, false, false)]
    [InlineData(4, 1280u, 32u, 0f, true, true, false, false, false)]
    [InlineData(5, 0u, 0u, 0f, false, false, false, false, false)]
    [InlineData(6, 0u, 0u, 0f, true, false, false, false, false)]
    [InlineData(7, 0u, 0u, 0f, true, false, false, false, false)]
    [InlineData(8, 0u, 0u, 0f, true, false, false, false, false)]
    public void Each_state_sets_filter_gravity_and_tray_move(int state, uint belongs, uint collides, float gravity, bool hasMove, bool seenByTray, bool restsOnFloor, bool pickable, bool stoppedAtTray)
    {
        var e = _play.Resting(1, 0f, -10f);
        var partner = _play.Resting(1, 1.5f, -10f);
        // States from 6 up belong to an automatic match and are given a partner; the lower ones
        // are entered with Entity.Null.
        _play.Tray.ResetEntityState(e, state, state >= 6 ? partner : Entity.Null, true);

        var filter = _play.Entities.GetComponent<PhysicsCollider>(e).Filter;
        // The masks are bit sets: 582 is 512 + 64 + 4 + 2. A zero mask, as in states 5 to 8,
        // shares no bit with anything, so the four contact checks below all expect false.
        Assert.Equal(new CollisionFilter(belongs, collides), filter);
        Assert.Equal(gravity, _play.Entities.GetComponent<PhysicsGravityFactor>(e).Value);
        Assert.Equal(hasMove, _play.Entities.HasComponent<MatchElementComponent>(e));
        if (hasMove) Assert.Equal(state, _play.StateOf(e));

        Assert.Equal(seenByTray, CollisionFilter.IsCollisionEnabled(FilterOf(_play.Tray.trigger), filter));
        // Floor contact goes with gravity in the table: states with factor 1 rest on the floor,
        // and those that pass through it have factor 0 and do not fall.
        Assert.Equal(restsOnFloor, CollisionFilter.IsCollisionEnabled(FilterOf(Single<GroundComponent>()), filter));
        Assert.Equal(pickable, CollisionFilter.IsCollisionEnabled(PickSystem.m_filter, filter));
        Assert.Equal(stoppedAtTray, CollisionFilter.IsCollisionEnabled(FilterOf(Wall(5)), filter));
        // Outside the tray's opening the bottom wall holds whatever rests or is handled.
        Assert.Equal(restsOnFloor, CollisionFilter.IsCollisionEnabled(FilterOf(Wall(2)), filter));

        if (state != (int)ElementState.Removed) return;
        Assert.Equal(new Vector3(0f, 100f, 0f), _play.PositionOf(e));
        Assert.Equal(default, _play.VelocityOf(e));
    }

    [Fact]
    public void A_seated_element_taken_by_the_automatic_match_skips_the_lift()
    {
        var e = _play.Resting(1, 0f, -10f);
        var partner = _play.Resting(1, 1.5f, -10f);
        // The element is entered as the second slot, yet the last argument of the later reset,
        // true, gives it leftPoint as its target.
        _play.Tray.SetSlots(Entity.Null, e);
        _play.Tray.ResetEntityState(e, (int)ElementState.Seating, Entity.Null, true);
        var seatSpeed = _play.Entities.GetComponent<MatchElementComponent>(e).velocity;

        _play.Tray.ResetEntityState(e, (int)ElementState.AutoLift, partner, true);

        var m = _play.Entities.GetComponent<MatchElementComponent>(e);
        // AutoLift was asked for but AutoSeat is stored, and the speed remains the one that
        // Seating had set.
        Assert.Equal((int)ElementState.AutoSeat, m.state);
        Assert.Equal(_play.Tray.leftPoint, m.target);
        Assert.Equal(seatSpeed, m.velocity);
        Assert.Equal(partner, m.other);
    }

    private CollisionFilter FilterOf(Entity e) => _play.Entities.GetComponent<PhysicsCollider>(e).Filter;

    /// <summary>
    /// Takes the first entity that carries T and fails the test when there is none, so use it for
    /// components that a single scene body carries.
    /// </summary>
    private Entity Single<T>() where T : unmanaged
    {
        Assert.True(_play.Entities.CreateQuery<T>().TryGetFirst(out var e));
        return e;
    }

    private Entity Wall(int type)
    {
        Entity[]? buffer = null;
        foreach (var e in _play.Entities.CreateQuery<BorderComponent>().ToEntityArray(ref buffer))
        {
            if (_play.Entities.GetComponent<BorderComponent>(e).type == type) return e;
        }
        // Throwing names the missing wall type; a null entity would only fail later, in the filter
        // lookup.
        throw new InvalidOperationException("No wall of type " + type);
    }
}
