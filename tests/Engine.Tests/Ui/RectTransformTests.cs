/*
 * Checks how a rect's anchors, pivot, offsets and size place it inside its parent, and when a
 * change of size is reported. xUnit makes a new instance for each test, so each gets its own
 * UiScene with a 540x960 screen and builds its rects under that root. The layout tests read
 * results straight after setting properties, while the notification test has to call Step, because
 * reports are delivered by a frame. Dispose clears the engine's static state for the next test.
 */
using System.Numerics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Ui;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect min and size inside a 200x100 parent centred at the origin
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, -20f, -10f, 40f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -100f, -50f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, -90f, -45f, 180f, 90f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -5f, 30f, 20f, -90f, 25f, 30f, 20f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 8f, 0f, 16f, -100f, -42f, 200f, 16f)]
    public void AnchorsPivotAndOffsetsPlaceTheRectInsideItsParent(float minX, float minY, float maxX, float maxY, float px, float py,
        float ax, float ay, float sx, float sy, float expectX, float expectY, float expectW, float expectH)
    {
        var parent = UiScene.Add(_ui.Root, "parent", Vector2.Zero, new Vector2(200, 100));
        var child = UiScene.Add(parent.Node, "child", Vector2.Zero, Vector2.Zero);
        child.anchorMin = new Vector2(minX, minY);
        child.anchorMax = new Vector2(maxX, maxY);
        child.pivot = new Vector2(px, py);
        child.anchoredPosition = new Vector2(ax, ay);
        // The size is added to the span between the anchors. In the third row the anchors span
        // 200x100 and (-20, -10) leaves 180x90; with both anchors on one point the span is zero
        // and this is the size itself.
        child.sizeDelta = new Vector2(sx, sy);

        var r = child.rect;
        // The rect's min is measured from the child's pivot, so the pivot's place in the parent is
        // added. Fourth row: anchor (-100, 50) plus (10, -5) puts the pivot at (-90, 45), and a
        // top-left pivot with height 20 gives (-90, 25).
        var inParent = new Vector2(child.Node.LocalPosition.X, child.Node.LocalPosition.Y) + r.min;
        Assert.Equal(new Vector2(expectX, expectY), inParent);
        Assert.Equal(new Vector2(expectW, expectH), r.size);
    }

    [Fact]
    public void OffsetsAndSizeAlongAnchorsAreTwoViewsOfTheSameLayout()
    {
        var parent = UiScene.Add(_ui.Root, "parent", Vector2.Zero, new Vector2(300, 200));
        var rt = UiScene.Stretch(parent.Node, "child");
        // This moves only the top edge: 40 below the parent's top leaves 200 - 40 = 160 of height.
        rt.offsetMax = new Vector2(0, -40);
        Assert.Equal(new Vector2(300, 160), rt.rect.size);
        Assert.Equal(new Vector2(0, -40), rt.offsetMax);
        Assert.Equal(Vector2.Zero, rt.offsetMin);
        rt.offsetMin = new Vector2(10, 0);
        Assert.Equal(new Vector2(290, 160), rt.rect.size);

        var fixedRt = UiScene.Add(parent.Node, "fixed", Vector2.Zero, new Vector2(50, 50));
        fixedRt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 120);
        Assert.Equal(new Vector2(120, 50), fixedRt.rect.size);

        // Keeping the anchors while the parent grows keeps the stretched child's insets.
        parent.sizeDelta = new Vector2(400, 200);
        Assert.Equal(new Vector2(390, 160), rt.rect.size);
    }

    [Fact]
    public void MovingTheNodeDirectlyIsFoldedIntoTheAnchoredPosition()
    {
        var rt = UiScene.Add(_ui.Root, "a", new Vector2(10, 20), new Vector2(50, 50));
        // The node moves without going through the rect, so the step of (5, -5) has to turn up in
        // the anchored position: (10, 20) becomes (15, 15).
        rt.Node.LocalPosition = rt.Node.LocalPosition + new Vector3(5, -5, 0);
        Assert.Equal(new Vector2(15, 15), rt.anchoredPosition);
    }

    [Fact]
    public void WorldCornersMapToScreenPixelsOfTheCanvas()
    {
        var rt = UiScene.Add(_ui.Root, "a", new Vector2(0, 0), new Vector2(100, 40));
        var corners = new Vector3[4];
        // Corners run bottom left, top left, top right, bottom right. Half of 100x40 on each side
        // of the centre (270, 480) gives x from 220 to 320 and y from 460 to 500.
        rt.GetWorldCorners(corners);
        // An overlay canvas's world units are screen pixels: the rect sits at the centre of the 540x960 screen.
        Assert.Equal(new Vector3(220, 460, 0), corners[0]);
        Assert.Equal(new Vector3(220, 500, 0), corners[1]);
        Assert.Equal(new Vector3(320, 500, 0), corners[2]);
        Assert.Equal(new Vector3(320, 460, 0), corners[3]);
    }

    private sealed class SizeProbe : Component, IRectTransformDimensionsChange
    {
        public int Calls;
        public void OnRectTransformDimensionsChange() => Calls++;
    }

    [Fact]
    public void ASizeChangeIsReportedOnceInTheNextPassAndMovesAreNot()
    {
        var rt = UiScene.Add(_ui.Root, "a", Vector2.Zero, new Vector2(50, 50));
        var probe = rt.Node.AddComponent<SizeProbe>();
        var events = 0;
        rt.dimensionsChanged += _ => events++;
        _ui.Step();
        Assert.Equal(0, probe.Calls);

        // Two size writes and a move before one frame must add up to a single report.
        rt.sizeDelta = new Vector2(60, 50);
        rt.sizeDelta = new Vector2(70, 50);
        rt.anchoredPosition = new Vector2(30, 0);
        _ui.Step();
        Assert.Equal((1, 1), (probe.Calls, events));
        _ui.Step();
        Assert.Equal(1, probe.Calls);

        // The width is set before the new rect's first frame, so only the later change to 700
        // counts as a resize of the canvas and of the rect stretched over it.
        _ui.Backend.Width = 600;
        var stretched = UiScene.Stretch(_ui.Root, "s").Node.AddComponent<SizeProbe>();
        _ui.Step();
        _ui.Backend.Width = 700;
        _ui.Step();
        Assert.Equal(1, stretched.Calls);
    }
}
