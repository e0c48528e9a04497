/*
 * Drives the booted game with queued pointer events to check the hidden corner entry to the asset
 * self-test. Home brings the game to its home screen with the daily gift closed,
 * AssetCheckEntry.Place puts the entry on that window's node, and Tap sends the presses. One test
 * completes the tap sequence, waits for the failed report and goes back; the other shows that a
 * tap in the middle adds to neither counter.
 */
using System.Numerics;
using Moxaro.Engine.Input;
using Moxaro.Engine.Scene;
using Moxaro.Game.UI;
using Moxaro.Sdk.Tests.Host;
using ZorvikU3DSDK.Asset;

namespace Moxaro.Sdk.Tests.Assets;

/// <summary>The hidden entry on the booted game's home screen, tapped like a player would.</summary>
public sealed class SelfTestEntryTests
{
    /// <summary>
    /// Down and up go in separate frames, so the game meets a press and then a release, not both in
    /// one step.
    /// </summary>
    private static void Tap(HostedGame game, Vector2 at)
    {
        Input.Queue(new PointerEvent(1, PointerPhase.Down, at));
        game.Step();
        Input.Queue(new PointerEvent(1, PointerPhase.Up, at));
        game.Step();
    }

    /// <summary>The booted home screen with the daily gift that opens over it put away, as a player would close it.</summary>
    private static StartWindow Home(HostedGame game)
    {
        game.Until(() => Window.Get<StartWindow>() != null, 5f, "the home screen did not open");
        game.Until(() => Window.Get<FlashGiftWindow>() != null, 5f, "the daily gift did not open");
        Window.Get<FlashGiftWindow>()!.Close(false, true);
        game.Step(30);
        return Window.Get<StartWindow>()!;
    }

    [Fact]
    public void Two_passes_of_ten_taps_on_the_top_corners_open_the_self_test_and_its_way_back_returns_home()
    {
        using var game = HostedGame.Started();
        var entry = AssetCheckEntry.Place(Home(game).Node);
        game.Step();
        var left = new Vector2(15, 945);
        var right = new Vector2(525, 945);

        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < 10; i++) Tap(game, left);
            // In the second pass this comes after 20 left and 10 right taps, which must not be
            // enough yet.
            Assert.Null(SceneManager.FindFirst<AssetCheck>());
            for (var i = 0; i < 10; i++) Tap(game, right);
        }
        Assert.True(entry.enter);
        game.Until(() => SceneManager.FindFirst<AssetCheck>() is { Failed: true }, 5f, "the self-test did not report");

        var check = SceneManager.FindFirst<AssetCheck>()!;
        Assert.StartsWith("<color=#880000FF>Response null.", check.Report);
        Assert.Contains(check.Report, check.text!.text);
        check.Back();
        game.Step();
        Assert.Null(SceneManager.FindFirst<AssetCheck>());
        Assert.NotNull(Window.Get<StartWindow>());
    }

    [Fact]
    public void A_tap_in_the_middle_of_the_home_screen_does_not_count()
    {
        using var game = HostedGame.Started();
        var entry = AssetCheckEntry.Place(Home(game).Node);
        game.Step();

        Tap(game, new Vector2(270, 945));
        // The left tap proves that the entry is listening: the result is (1, 0), where a dead
        // entry would give (0, 0).
        Tap(game, new Vector2(15, 945));

        Assert.Equal((1, 0), (entry.leftCnt, entry.rightCnt));
    }
}
