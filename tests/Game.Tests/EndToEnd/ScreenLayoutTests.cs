/*
 * Enters a level at several window sizes with a banner inset and checks that the tray and two
 * boosters do not collide. Both sides are compared in screen pixels with y growing upward:
 * ScreenRect converts the UI nodes, and Screen projects points around the tray through the world
 * camera.
 */
using System.Numerics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.EndToEnd;

/// <summary>The level screen's bottom row against the 3D tray and a banner at the bottom of the window, at several window shapes.</summary>
public sealed class ScreenLayoutTests
{
    private const float Banner = 30f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 960)]
    [InlineData(720, 900)]
    public void Tray_lids_and_boosters_keep_clear_of_each_other_and_of_the_banner(int width, int height)
    {
        using var game = new BootedGame(new SaveData { currentLevel = 10003, energy = 5, coins = 300, starLevel = 2 }.ToJson(), 0, 7, width, height);
        game.Until(() => BootedGame.Home is { } h && h.Node.ActiveInHierarchy, 10f, "the home screen did not open");
        // Set before the level is entered, so that its screen opens with the inset in force. The
        // full name is needed because the Screen method below hides the type.
        Moxaro.Engine.Loop.Screen.BottomInset = Banner;
        game.PlayFromHome();
        game.Step(2);
        var main = Window.Get<MainWindow>()!;
        var left = ScreenRect(main.Node.Find("Root/ButtonGroup/BGDownLeft/Btn_Find")!);
        var right = ScreenRect(main.Node.Find("Root/ButtonGroup/BGDownRight/Btn_Time")!);
        Assert.True(left.Min.Y >= Banner && right.Min.Y >= Banner, $"boosters from y {left.Min.Y} / {right.Min.Y}, under the banner");

        var match = Root.instance!.Node.Find("Scene/Match") ?? throw new InvalidOperationException("no tray");
        var c = match.Position;
        const float rimHalfDepth = 1.5f;
        var front = Screen(c + new Vector3(0f, 0f, -rimHalfDepth));
        // Half a pixel of tolerance absorbs rounding in the projection.
        Assert.True(front.Y >= Banner - 0.5f, $"the tray's front rim at y {front.Y}, under the banner");

        // Open, each ring reaches out to the lid's open x plus its radius.
        var reach = PlayScene.lidOpenX + PlayScene.ringDiameter * 0.5f;
        var ringRight = Screen(c + new Vector3(reach, 0f, 0f)).X;
        var ringLeft = Screen(c + new Vector3(-reach, 0f, 0f)).X;
        // Only x is compared, so the rings must fit between the boosters even where their heights
        // differ.
        Assert.True(ringRight < right.Min.X, $"the open right ring reaches x {ringRight}, the clock booster starts at {right.Min.X}");
        Assert.True(ringLeft > left.Max.X, $"the open left ring reaches x {ringLeft}, the magnifier booster ends at {left.Max.X}");
        Assert.True(left.Min.X >= 0 && right.Max.X <= width, "a booster leaves the window");
    }

    private static Vector2 Screen(Vector3 world)
    {
        var s = Root.worldCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static (Vector2 Min, Vector2 Max) ScreenRect(Node node)
    {
        // Pending layout is applied first; otherwise the rectangle could predate the inset or the
        // window size.
        Canvas.ForceUpdateCanvases();
        var rt = node.GetComponent<RectTransform>()!;
        Assert.True(RectTransformUtility.TryGetLocalToScreen(rt, out var m));
        var a = Vector3.Transform(new Vector3(rt.rect.xMin, rt.rect.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(rt.rect.xMax, rt.rect.yMax, 0), m);
        // Sorting each axis keeps Min below Max even under a mirrored scale: corners (300, 40) and
        // (200, 100) give Min (200, 40) and Max (300, 100). Two corners bound the node only while
        // it is not rotated.
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }
}
