/*
 * Checks vertical scrolling of a list by normalized position, by drag and by mouse wheel. The
 * constructor builds a masked 300x300 view over ten rows of 90, so the content is 900 high and 600
 * of it is hidden. The content's anchored Y is 0 at the top of the list and 600 at its end. Tests
 * set a position or send input through UiScene, step frames and read that Y back.
 */
using System.Numerics;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Ui;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly RectTransform _view;

    public ScrollRectTests()
    {
        _view = UiScene.Add(_ui.Root, "Scroll View", Vector2.Zero, new Vector2(300, 300));
        // The image gives the raycaster something to hit, so that drags and the wheel over the
        // view reach the ScrollRect on the same node.
        _view.Node.AddComponent<Image>();
        _view.Node.AddComponent<RectMask2D>();
        _scroll = _view.Node.AddComponent<ScrollRect>();
        _scroll.horizontal = false;
        _content = UiScene.Add(_view.Node, "Content", Vector2.Zero, Vector2.Zero);
        // With the anchors and the pivot on the view's top edge, the anchored Y is the distance
        // scrolled down.
        _content.anchorMin = new Vector2(0, 1);
        _content.anchorMax = new Vector2(1, 1);
        _content.pivot = new Vector2(0.5f, 1);
        _content.anchoredPosition = Vector2.Zero;
        var list = _content.Node.AddComponent<VerticalLayoutGroup>();
        list.childControlWidth = true;
        list.childForceExpandWidth = true;
        _content.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 10; i++) UiScene.Add(_content.Node, "row" + i, Vector2.Zero, new Vector2(0, 90));
        _scroll.content = _content;
        // Layout runs in a frame; without this step the content would not yet have its height of
        // 900.
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.5f, 300f)]
    public void NormalizedPositionMapsToTheHiddenPartOfTheContent(float normalized, float contentY)
    {
        // The content's Y is (1 - normalized) * 600, so 1 is the top, 0 the end and 0.5 gives 300.
        _scroll.verticalNormalizedPosition = normalized;
        Assert.Equal(contentY, _content.anchoredPosition.Y, 2);
        Assert.Equal(normalized, _scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void AFlickCoastsAndSlowsDownAndReportsEveryMove()
    {
        var changes = 0;
        _scroll.onValueChanged.AddListener(_ => changes++);
        var at = UiScene.Center(_view);
        _ui.Drag(1, at, at + new Vector2(0, 60), moves: 3);
        var released = _content.anchoredPosition.Y;
        var speed = _scroll.velocity.Y;
        Assert.True(speed > 0);
        _ui.Step(10);
        Assert.True(_content.anchoredPosition.Y > released);
        Assert.True(_scroll.velocity.Y < speed);
        // Three drag moves and at least one coasting frame make four.
        Assert.True(changes >= 4);
    }

    [Fact]
    public void ContentPulledPastTheTopSpringsBack()
    {
        var at = UiScene.Center(_view);
        _ui.Drag(1, at, at - new Vector2(0, 120), moves: 4);
        Assert.True(_content.anchoredPosition.Y < 0);
        Assert.True(_content.anchoredPosition.Y > -120, "an elastic edge gives less than the finger moved");
        // Sixty frames of 1/60 second give the spring one second to settle.
        _ui.Step(60);
        Assert.Equal(0f, _content.anchoredPosition.Y, 1);
    }

    // Negative notches turn the wheel toward the player and bring the rows below into view; the list stops at both ends.
    [Theory]
    [InlineData(0f, -1f, 100f)]
    [InlineData(0f, -3f, 300f)]
    [InlineData(0f, -10f, 600f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(600f, 2f, 400f)]
    [InlineData(600f, -1f, 600f)]
    public void TheWheelOverTheListScrollsItAndStopsAtItsEnds(float startY, float notches, float expectedY)
    {
        _content.anchoredPosition = new Vector2(0, startY);
        _ui.Step();
        // A notch is worth 100 units here: two up from 600 give 400, and ten down from 0 stop at
        // 600 instead of reaching 1000.
        _ui.Backend.TurnWheel(notches, UiScene.Center(_view));
        _ui.Step(2);
        Assert.Equal(expectedY, _content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void TheWheelReachesTheListThroughARowAndNotFromBesideItOrWhileTheUiIsLocked()
    {
        var row = _content.Node.Find("row0")!.GetComponent<RectTransform>()!;
        // Rows have no graphic of their own. The image makes the row the thing hit, so the wheel
        // has to pass from it up to the ScrollRect.
        row.Node.AddComponent<Image>();
        _ui.Step();
        // The view reaches 150 from its centre, so 200 to the right is 50 outside it.
        _ui.Backend.TurnWheel(-1, UiScene.Center(_view) + new Vector2(200, 0));
        _ui.Step(2);
        Assert.Equal(0f, _content.anchoredPosition.Y, 1);

        _ui.Backend.TurnWheel(-1, UiScene.Center(row));
        _ui.Step(2);
        Assert.Equal(100f, _content.anchoredPosition.Y, 1);

        _ui.Raycaster.Enabled = false;
        _ui.Backend.TurnWheel(-1, UiScene.Center(_view));
        _ui.Step(2);
        Assert.Equal(100f, _content.anchoredPosition.Y, 1);
    }
}
