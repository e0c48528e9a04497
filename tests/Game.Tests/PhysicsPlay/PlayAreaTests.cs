/*
 * Checks how the play area is measured from the camera and screen, and what a new measurement or
 * edited settings do to elements already in play. Each test opens its own PlayScope, since the
 * window size is part of the case. SettingsManager holds the measured bounds and the tuning as
 * static state. Measuring again must bring escaped pieces back but leave alone those that are
 * parked, seated or in an automatic match.
 */
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.PhysicsPlay;

public sealed class PlayAreaTests
{
    // The camera keeps the ground under the bottom of the screen where the tray is; the side walls stand on the screen's edges
    // and the far wall under the clamp's upper edge, which keeps clear of the level screen's top bar.
    [Theory]
    [InlineData(540, 960, 8.002f)]
    [InlineData(540, 1200, 10.002f)]
    [InlineData(800, 960, 8f)]
    public void The_camera_fit_keeps_the_tray_at_the_bottom_and_the_walls_on_the_screen_edges(int width, int height, float size)
    {
        using var play = new PlayScope(width, height);
        var camera = play.Camera;
        // The two narrow screens show the same half width: 8.002 * 540 / 960 and 10.002 * 540 /
        // 1200 are both about 4.50. At 800 by 960 that width would need only 5.4, and the size
        // stays at 8.
        Assert.Equal(size, camera.OrthographicSize, 2);

        Assert.True(Util.RaycastGround(camera.ScreenPointToRay(Vector3.Zero), out var bottomLeft));
        var clampTop = InputManager.clampRect.Y + InputManager.clampRect.Height;
        // On a screen 960 high the clamp's upper edge must lie between 672 and 959 pixels.
        Assert.InRange(clampTop, height * 0.7f, height - 1f);
        Assert.True(Util.RaycastGround(camera.ScreenPointToRay(new Vector3(width, clampTop, 0f)), out var topRight));
        Assert.Equal(PlayScene.viewBottomZ, bottomLeft.Z, 2);

        var bounds = SettingsManager.collisionBounds;
        Assert.Equal(bottomLeft.X, bounds.min.X, 2);
        Assert.Equal(topRight.X, bounds.max.X, 2);
        Assert.Equal(topRight.Z, bounds.max.Z, 2);
        // The bottom wall line runs just behind the tray.
        Assert.Equal(PlayScene.wallLineZ, bounds.min.Z, 1);
        Assert.Equal(PlayScene.ceilingHeight, bounds.size.Y, 3);
    }

    [Fact]
    public void Elements_in_the_play_box_stay_put_while_the_ground_is_measured_again_and_escaped_ones_come_back()
    {
        using var play = new PlayScope();
        var resting = play.Resting(1, 1f, -12f);
        var escaped = play.Resting(2, 0f, -12f);
        var parked = play.Resting(3, -1f, -12f);
        play.Step(60);
        // At x = 40 the piece is far outside the walls, so only the measurement can bring it back.
        play.Entities.SetComponent(escaped, new Position(new Vector3(40f, 0.4f, -12f)));
        LevelPlay.instance.ParkPiece(parked);
        var element = play.Entities.GetComponent<ElementComponent>(parked);
        // Only the stored start position is moved out of range; the parked piece itself is already
        // far above the box.
        element.startPos = new Vector3(-60f, 1f, 0f);
        play.Entities.SetComponent(parked, element);
        var before = play.PositionOf(resting);
        var startBefore = play.Entities.GetComponent<ElementComponent>(resting).startPos;

        // Measuring twice would reveal a small push that each measurement gave to a resting piece.
        SettingsManager.RecalculateGroundRect();
        SettingsManager.RecalculateGroundRect();

        Assert.Equal(before, play.PositionOf(resting));
        Assert.Equal(startBefore, play.Entities.GetComponent<ElementComponent>(resting).startPos);
        Util.GetSpawnCollisionBounds(out _, out var min, out var max);
        var back = play.PositionOf(escaped);
        Assert.InRange(back.X, min.X, max.X);
        Assert.InRange(back.Y, min.Y, max.Y);
        // The parked position is kept although it lies outside the box, while the start position
        // is pulled inside.
        Assert.Equal(new Vector3(0f, 100f, 0f), play.PositionOf(parked));
        Assert.InRange(play.Entities.GetComponent<ElementComponent>(parked).startPos.X, min.X, max.X);
    }

    // A resize measures the ground again; the tray and an automatic match lie outside the play box by design and keep their pieces.
    [Theory]
    [InlineData(540, 1200)]
    [InlineData(800, 960)]
    [InlineData(400, 960)]
    public void A_window_resize_leaves_the_tray_and_an_automatic_match_their_pieces(int width, int height)
    {
        using var play = new PlayScope();
        var seated = play.Resting(1, -2f, -10f);
        var a = play.Resting(2, 1f, -12f, "apple");
        var b = play.Resting(2, 2f, -12f, "apple");
        play.Step(30);
        play.LetGoInTray(seated);
        play.Step(60);
        // Makes sure the piece is really seated before the resize; otherwise the later checks
        // would say nothing about the tray.
        Assert.Equal(seated, play.Tray.leftEntity);
        var inSlot = play.PositionOf(seated);
        var bounds = SettingsManager.collisionBounds;

        // Each element names the other as its partner, and the last argument chooses the slot:
        // true sends a to the left, false sends b to the right.
        play.Tray.ResetEntityState(a, (int)ElementState.AutoSeat, b, true);
        play.Tray.ResetEntityState(b, (int)ElementState.AutoSeat, a, false);
        play.Entities.SetComponent(a, new Position(play.Tray.leftPoint + new Vector3(0f, 2f, 0f)));
        play.Resize(width, height);

        // Shows that the resize did lead to a new measurement, without which the checks below
        // would pass for no reason.
        Assert.NotEqual(bounds, SettingsManager.collisionBounds);
        Assert.Equal(seated, play.Tray.leftEntity);
        Assert.Equal(2, play.StateOf(seated));
        Assert.True(Vector3.Distance(inSlot, play.PositionOf(seated)) < 0.05f, "the seated piece left its slot");
        Assert.Equal(7, play.StateOf(a));
        // Still on its way from 2 above its slot, not thrown back into the pile.
        Assert.InRange(Vector3.Distance(play.Tray.leftPoint, play.PositionOf(a)), 0f, 2.01f);
    }

    [Fact]
    public void Edited_tray_speeds_reach_the_moving_elements_by_state()
    {
        using var play = new PlayScope();
        var settings = SettingsManager.settings;
        // Set before the elements enter their states, because the speed is copied into the
        // component at that moment.
        settings.velocitySetting.matchPoint = 9f;
        settings.velocitySetting.centerPoint = 5f;
        var states = new[] { 2, 3, 4, 6, 7, 8 };
        var elements = new List<Entity>();
        foreach (var state in states)
        {
            var e = play.Resting(1, -3f + elements.Count, -10f);
            // The first element has no earlier one to name and is given itself as partner. No
            // frame runs afterwards, so the states stay as set here.
            play.Tray.ResetEntityState(e, state, elements.Count > 0 ? elements[0] : e, true);
            elements.Add(e);
        }
        var raised = 0;
        SettingsManager.onSettingsChanged += () => raised++;
        settings.velocitySetting.matchPoint = 7f;
        settings.velocitySetting.centerPoint = 3f;

        SettingsManager.UpdateSettings(4);
        SettingsManager.UpdateSettings(6);
        Assert.Equal(2, raised);
        // Updates 4 and 6 raise the event but leave the speeds of moving elements alone: the first
        // still has 9, not 7.
        Assert.Equal(9f, play.Entities.GetComponent<MatchElementComponent>(elements[0]).velocity);

        // The argument names the group of settings, not an element state. This update reaches
        // elements already moving: state 4 takes centerPoint, the other five take matchPoint.
        SettingsManager.UpdateSettings(3);
        for (var i = 0; i < states.Length; i++)
            Assert.Equal(states[i] == 4 ? 3f : 7f, play.Entities.GetComponent<MatchElementComponent>(elements[i]).velocity);
    }
}
