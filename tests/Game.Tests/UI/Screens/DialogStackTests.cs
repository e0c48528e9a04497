/*
 * Checks how two stacked dialogs share one dim. The test opens an offer, opens a message over it,
 * casts rays at the centres of the offer's parts and then closes the message. Below and Centre
 * turn a part into a screen point and tell whether what was hit belongs to the upper dialog.
 */
using System.Numerics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Screens;

/// <summary>A dialog over a dialog: the upper one's shade lies over every part of the lower one, and is the only dim, so the lower dialog's
/// parts are dimmed as much as the screen around them.</summary>
public sealed class DialogStackTests
{
    /// <summary>
    /// Passes the plain fixture config, because DialogTests.Level would otherwise use its own
    /// extended one.
    /// </summary>
    private static LevelScope Level() => DialogTests.Level(10004, Fixture.Config);

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void The_message_over_an_offer_is_the_one_dim_over_the_offer_and_the_screen(int type)
    {
        using var scope = Level();
        PopWindow? lower = null;
        PopWindow.Open(type, null, w => lower = w);
        // The decline button appears only after 3 seconds, and it is one of the parts tested
        // below.
        scope.Seconds(4f);
        Assert.True(lower!.Node.Find("Root/Content/Btn_No")!.ActiveInHierarchy);
        PopMsgWindow? upper = null;
        PopMsgWindow.Open(9, null, w => upper = w, true, "Sorry, no video is available");
        scope.Seconds(1f);
        var shade = upper!.Node.Find("Root/Shade")!.GetComponent<Graphic>()!;
        foreach (var path in new[] { "Root/Content/Ribbon", "Root/Content/Btn_No/Image", "Root/Content/TitleText", "Root/Content/Btn_Close" })
        {
            var node = lower.Node.Find(path)!;
            // A hidden part cannot be drawn over the shade, and a ray at its place would prove
            // nothing.
            if (!node.ActiveInHierarchy) continue;
            // The topmost hit has to be the shade or something inside the upper window; a hit on
            // the lower dialog means that part is drawn above the dim.
            var hit = EventSystem.Raycast(Centre(node));
            Assert.True(hit != null && (hit == shade || Below(hit.Node, upper.Node)), $"{path} of the lower dialog lies over the upper one's shade: topmost {hit?.Node.Name}");
        }
        var lowerShade = lower.Node.Find("Root/Shade")!;
        Assert.True(shade.Node.ActiveInHierarchy);
        Assert.False(lowerShade.ActiveSelf, "the lower dialog's dim stays under the upper one's: its parts read brighter than the screen around them");
        // The upper dialog's closing must switch the lower shade on again, or the offer would
        // stand over an undimmed level.
        Window.Close<PopMsgWindow>(false);
        scope.Step();
        Assert.True(lowerShade.ActiveInHierarchy, "the lower dialog's dim did not come back");
    }

    /// <summary>
    /// Walks up the parents; the root counts as below itself.
    /// </summary>
    private static bool Below(Node node, Node root)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == root) return true;
        return false;
    }

    private static Vector2 Centre(Node node)
    {
        // Pending layout is applied first, otherwise the rectangle could still have its old size
        // or place.
        Canvas.ForceUpdateCanvases();
        var rt = node.GetComponent<RectTransform>()!;
        Assert.True(RectTransformUtility.TryGetLocalToScreen(rt, out var m));
        // The rectangle's centre is in the node's own space, so it goes through the
        // local-to-screen matrix before the ray is cast.
        var c = Vector3.Transform(new Vector3(rt.rect.center, 0), m);
        return new Vector2(c.X, c.Y);
    }
}
