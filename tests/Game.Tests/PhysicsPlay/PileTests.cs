/*
 * Plays a small pile through from touch to empty tray, and checks how a removed piece leaves the
 * game. In the first test each finger drag passes through picking, the tray and the match, and
 * PlayScope collects the match events. Both pieces of a pair must be handled before the next pair
 * starts, because the tray's slots are shared.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.PhysicsPlay;

public sealed class PileTests : IDisposable
{
    private readonly PlayScope _play = new();

    public void Dispose() => _play.Dispose();

    [Fact]
    public void A_finger_drags_each_pair_of_a_small_pile_into_the_tray_until_the_pile_is_empty()
    {
        var pieces = new List<(Entity e, int id)>();
        var kinds = new[] { "dice", "apple", "cup" };
        for (var k = 0; k < kinds.Length; k++)
        {
            pieces.Add((_play.Resting(k + 1, -2.5f + k * 2.5f, -9f, kinds[k]), k + 1));
            // The second piece of each kind mirrors the first in X and lies in another row: dice
            // at -2.5 and 2.5, for example. The shared id makes them a pair.
            pieces.Add((_play.Resting(k + 1, 2.5f - k * 2.5f, -13f, kinds[k]), k + 1));
        }
        _play.Step(60);

        for (var k = 0; k < kinds.Length; k++)
        {
            foreach (var (e, id) in pieces.Where(p => p.id == k + 1))
            {
                var from = _play.ScreenOf(_play.PositionOf(e));
                // The slot is chosen anew for each piece: the first finds the left one empty, the
                // second finds it taken and goes right.
                var slot = _play.Tray.leftEntity.IsNull ? _play.Tray.leftPoint : _play.Tray.rightPoint;
                _play.Down(1, from);
                _play.Step();
                Assert.True(_play.Pick.Picked(e), $"the finger missed piece {id}");
                _play.DragTo(1, from, _play.ScreenOf(slot));
                _play.Step(5);
            }
            _play.Step(90);
            // Each pair raises two events, false and then true, so the count is 2, 4 and 6.
            Assert.Equal(2 * (k + 1), _play.Events.Count);
        }

        Assert.Equal(new[] { false, true, false, true, false, true }, _play.Events);
        // Matched pieces are not destroyed but parked at height 100.
        Assert.All(pieces, p => Assert.True(_play.PositionOf(p.e).Y > 99f, "a piece is still in play"));
        Assert.Empty(_play.Errors.Where(e => !e.Contains("audio", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void A_piece_marked_for_removal_is_gone_after_the_next_step_with_its_drawing()
    {
        var piece = _play.Resting(1, 0f, -12f);
        _play.Step();
        // Fetched while the entity still exists, so that its end can be checked after the removal.
        var node = EntityNodes.NodeOf(piece)!;
        _play.Entities.SetComponent(piece, new PhysicsVelocity(new Vector3(5f, 0f, 0f), Vector3.Zero));

        LevelPlay.instance.RemovePiece(piece);
        var pieces = new List<LevelElement>();
        LevelPlay.instance.GetPieces(pieces);
        // The piece leaves the list at once, although its entity is destroyed only in the next
        // step.
        Assert.Empty(pieces);
        _play.Step();

        Assert.False(_play.Entities.Exists(piece));
        Assert.False(node.IsAlive);
    }
}
