/*
 * Checks the positions and sizes that layout groups and content fitters give their children and
 * themselves. Each test builds a small tree under the UI root, sets the group's properties, and
 * calls Canvas.ForceUpdateCanvases, because rects are read right after it without stepping a
 * frame. Expected numbers are written as sums of padding, spacing and sizes, measured from the
 * parent's top left corner. UiScene provides a new root for each test case.
 */
using System.Numerics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Ui;

public sealed class LayoutTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Turns local coordinates, where y grows upwards, into a distance right and down from the
    /// parent's top left corner. Rect edges are relative to each node's own position, so the
    /// child's local position is added to them: a parent top at 54 and a child top at 49 give y =
    /// 5. The child must have a parent rect.
    /// </summary>
    private static Vector2 TopLeftInParent(RectTransform child)
    {
        var parent = child.parentRect!;
        var r = child.rect;
        var local = new Vector2(child.Node.LocalPosition.X, child.Node.LocalPosition.Y);
        var pr = parent.rect;
        return new Vector2(local.X + r.xMin - pr.xMin, pr.yMax - (local.Y + r.yMax));
    }

    [Fact]
    public void AVerticalListWithAFitterStacksRowsAndGrowsToHoldThem()
    {
        var list = UiScene.Add(_ui.Root, "list", Vector2.Zero, new Vector2(200, 10));
        var group = list.Node.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 4;
        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        list.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (var i = 0; i < 3; i++) rows.Add(UiScene.Add(list.Node, "row" + i, Vector2.Zero, new Vector2(50, 30)));
        // Neither this child, which ignores layout, nor the inactive one below may take up space,
        // so only three rows and two gaps count: 5 + 90 + 8 + 5 = 108.
        var hidden = UiScene.Add(list.Node, "badge", Vector2.Zero, new Vector2(20, 20));
        hidden.Node.AddComponent<LayoutElement>().ignoreLayout = true;
        var off = UiScene.Add(list.Node, "off", Vector2.Zero, new Vector2(50, 30));
        off.Node.SetActive(false);

        Canvas.ForceUpdateCanvases();
        Assert.Equal(5 + 3 * 30 + 2 * 4 + 5, list.rect.height);
        Assert.Equal(new Vector2(10, 5), TopLeftInParent(rows[0]));
        // The second row starts after the top padding, one row and one gap: 5 + 30 + 4 = 39. Row
        // width is the list's 200 less 10 of padding on each side.
        Assert.Equal(new Vector2(10, 39), TopLeftInParent(rows[1]));
        Assert.Equal(180, rows[2].rect.width);
        Assert.Equal(new Vector2(20, 20), hidden.rect.size);
    }

    [Fact]
    public void AHorizontalRowCentresItsChildrenAndExpandsThemWhenAsked()
    {
        var row = UiScene.Add(_ui.Root, "row", Vector2.Zero, new Vector2(300, 50));
        var group = row.Node.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.childAlignment = TextAnchor.MiddleCenter;
        var a = UiScene.Add(row.Node, "a", Vector2.Zero, new Vector2(40, 20));
        var b = UiScene.Add(row.Node, "b", Vector2.Zero, new Vector2(60, 20));
        Canvas.ForceUpdateCanvases();
        // 110 wide block centred in 300: starts at 95, children centred vertically in 50.
        Assert.Equal(new Vector2(95, 15), TopLeftInParent(a));
        // The second child starts after the first and the gap: 95 + 40 + 10 = 145.
        Assert.Equal(new Vector2(145, 15), TopLeftInParent(b));

        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        // With widths now controlled by the group, these preferred widths are what the spare space
        // is added to. 300 - 10 - 40 - 60 leaves 190, or 95 for each child.
        a.Node.AddComponent<LayoutElement>().preferredWidth = 40;
        b.Node.AddComponent<LayoutElement>().preferredWidth = 60;
        Canvas.ForceUpdateCanvases();
        // The 190 spare units are shared evenly.
        Assert.Equal(135, a.rect.width, 3);
        Assert.Equal(155, b.rect.width, 3);
    }

    [Fact]
    public void AGridFillsRowsFromTheTopLeft()
    {
        var grid = UiScene.Add(_ui.Root, "grid", Vector2.Zero, new Vector2(230, 10));
        var g = grid.Node.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 10);
        g.padding = new RectOffset(10, 10, 10, 10);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Two columns fill the width exactly: 10 + 100 + 10 + 100 + 10 = 230. Five cells therefore
        // need three rows, the last one half empty.
        g.constraintCount = 2;
        grid.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = new List<RectTransform>();
        for (var i = 0; i < 5; i++) cells.Add(UiScene.Add(grid.Node, "c" + i, Vector2.Zero, Vector2.One));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(10 + 3 * 50 + 2 * 10 + 10, grid.rect.height);
        Assert.Equal(new Vector2(120, 10), TopLeftInParent(cells[1]));
        // The fifth cell opens the third row: 10 + 2 * (50 + 10) = 130 down. Cells are created at
        // 1 by 1, so their final size comes from cellSize alone.
        Assert.Equal(new Vector2(10, 130), TopLeftInParent(cells[4]));
        Assert.Equal(new Vector2(100, 50), cells[4].rect.size);
    }

    [Fact]
    public void AFitterSizesALabelToItsText()
    {
        var rt = UiScene.Add(_ui.Root, "label", Vector2.Zero, new Vector2(10, 10));
        var text = rt.Node.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "WWWW";
        var fitter = rt.Node.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Canvas.ForceUpdateCanvases();
        var oneLine = rt.rect.size;
        // Twice the letters must widen the label and not wrap it, so the height stays that of one
        // line. The width is compared with 1.9 times the old one, which leaves a margin below an
        // exact doubling.
        text.text = "WWWWWWWW";
        Canvas.ForceUpdateCanvases();
        Assert.Equal(oneLine.Y, rt.rect.height);
        Assert.True(rt.rect.width > oneLine.X * 1.9f);
    }
}
