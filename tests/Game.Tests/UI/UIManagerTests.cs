/*
 * Checks the static UIManager: the input lock counter, the mask's fades, the screen dimensions and
 * the following of canvas sorting. A UiTestScope sets up the UI for each test, and the results are
 * read from nodes under UICanvas, from callbacks and from log lines. Much of this arrives in a
 * later frame, so the place of each assertion before or after Step is part of what is tested. As
 * the state is static, one scope has to be disposed before the next is created.
 */
using Moxaro.Engine.Scene;
using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Ui;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI;

public sealed class UIManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the dimensions test swaps in a scope of another size; Dispose then
    /// releases the replacement.
    /// </summary>
    private UiTestScope _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Gives a 200 by 200 image under the canvas, large enough for the test's tap to land on it.
    /// </summary>
    private Image Button()
    {
        var node = new Node("Button");
        node.SetParent(UIManager.canvas!.Node, worldPositionStays: false);
        node.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
        return node.AddComponent<Image>();
    }

    [Fact]
    public void TheLockCounterBlocksTouchesFromTheFirstHoldToTheLastRelease()
    {
        var image = Button();
        var taps = 0;
        image.Node.AddComponent<Button>().onClick.AddListener(() => taps++);
        var block = _ui.Ui.Find("UICanvas/Block")!;
        var at = new Vector2(270, 480);

        var steps = new[] { 1, 2, 1, 0 };
        var tapsSeen = new List<int>();
        foreach (var v in steps)
        {
            // The value is set outright, as a counter would be by nested holds. Going 1, 2, 1
            // keeps the block up, and only the final 0 lets a tap through.
            UIManager.lockInput = v;
            Assert.Equal(v > 0, block.ActiveSelf);
            _ui.Tap(at);
            tapsSeen.Add(taps);
        }
        Assert.Equal(new[] { 0, 0, 0, 1 }, tapsSeen);
        Assert.Equal(4, _ui.Lines("Input state changed from").Count);
        // Index 1 is the second change, from 1 to 2, where input remains off.
        Assert.Contains("[2]</color></b>, <color=#ff0000><b>[False]</b>", _ui.Lines("Input state changed from")[1]);

        // Setting the same value twice logs one change, so the total goes from 4 to 5.
        UIManager.lockInput = 1;
        UIManager.lockInput = 1;
        Assert.Equal(5, _ui.Lines("Input state changed from").Count);

        // A surplus release goes negative and keeps input open until the count climbs above 0 again.
        UIManager.lockInput = 0;
        UIManager.lockInput = -1;
        _ui.Tap(at);
        Assert.Equal(2, taps);
        UIManager.lockInput = 0;
        Assert.False(block.ActiveSelf);
    }

    [Fact]
    public void TheBusyMarkShowsOnlyWhenAsked()
    {
        var mark = _ui.Ui.Find("UICanvas/Block/Image")!;
        Assert.False(mark.ActiveSelf);
        // The mark is a child of Block, but ActiveSelf reads its own flag, so the lock counter
        // plays no part here.
        UIManager.ShowHideLockMask(true);
        Assert.True(mark.ActiveSelf);
        UIManager.ShowHideLockMask(false);
        Assert.False(mark.ActiveSelf);
    }

    /// <summary>
    /// Looks the node up on each use and throws when it has been destroyed.
    /// </summary>
    private Image Mask => _ui.Ui.Find("UICanvas/Mask")!.GetComponent<Image>()!;

    [Fact]
    public void TwoFadeInsShareOneFadeAndBothHearItEnd()
    {
        var states = new List<int>();
        // The event passes no value, so the listener reads the state at that moment: 1 while
        // fading in, 0 when idle.
        UIManager.onMaskFadeState += () => states.Add(UIManager.maskFadeState);
        var done = new List<string>();
        UIManager.FadeMaskIn(() => done.Add("a"), 0.3f);
        _ui.Step(6);
        UIManager.FadeMaskIn(() => done.Add("b"), 0.3f);
        Assert.Empty(done);
        // 6 + 12 = 18 frames are the first fade's 0.3 seconds. A fade of its own for the second
        // call would last until frame 24, so both callbacks arriving here prove the sharing.
        _ui.Step(12);
        Assert.Equal(new[] { "a", "b" }, done);
        Assert.Equal(1f, Mask.color.A);
        Assert.True(Mask.Node.ActiveSelf);
        Assert.Equal(new[] { 1, 0 }, states);
        Assert.Single(_ui.Lines("Fade In"));
    }

    [Fact]
    public void AFadeOutInterruptingAFadeInSettlesItFirstAndStartsFromOpaque()
    {
        var done = new List<string>();
        UIManager.FadeMaskIn(() => done.Add("in"), 0.5f);
        _ui.Step(5);
        Assert.InRange(Mask.color.A, 0.01f, 0.99f);
        UIManager.FadeMaskOut(() => done.Add("out"), 0.5f, 0f);
        // The interrupted fade is completed inside the call: its callback runs and the mask turns
        // opaque before the fade out, state 2, begins.
        Assert.Equal(new[] { "in" }, done);
        Assert.Equal(1f, Mask.color.A);
        Assert.Equal(2, UIManager.maskFadeState);
        // 40 frames outlast the 30 of the fade, after which the mask is hidden and the state is
        // idle.
        _ui.Step(40);
        Assert.Equal(new[] { "in", "out" }, done);
        Assert.False(Mask.Node.ActiveSelf);
        Assert.Equal(0, UIManager.maskFadeState);

        // A fade in cutting into a fade out hides the mask of the interrupted one before showing it again.
        UIManager.FadeMaskOut(() => done.Add("out2"), 0.5f, 0.2f);
        UIManager.FadeMaskIn(() => done.Add("in2"), 0f);
        // The interrupted fade reports within the call, while the new one, even at zero length,
        // waits for the next step.
        Assert.Equal("out2", done[^1]);
        Assert.Equal(1f, Mask.color.A);
        Assert.True(Mask.Node.ActiveSelf);
        _ui.Step();
        Assert.Equal("in2", done[^1]);
    }

    [Fact]
    public void AZeroLengthFadeInIsOpaqueAtOnceAndCompletesInTheNextTweenStep()
    {
        var done = 0;
        UIManager.FadeMaskIn(() => done++, 0f);
        Assert.Equal(1f, Mask.color.A);
        Assert.Equal(0, done);
        // Being opaque and being finished are separate: the callback needs a tween step even
        // without a duration.
        _ui.Step();
        Assert.Equal(1, done);
    }

    [Fact]
    public void WithoutTheMaskAFadeCompletesAtOnce()
    {
        // Destroyed immediately, so the mask is already gone when the fade asks for it.
        SceneManager.Destroy(_ui.Ui.Find("UICanvas/Mask"), immediate: true);
        var done = 0;
        UIManager.FadeMaskIn(() => done++, 1f);
        // The second fade runs with the whole UI gone. No step follows, so both callbacks must
        // have come from the calls themselves.
        SceneManager.Destroy(_ui.Ui, immediate: true);
        UIManager.FadeMaskOut(() => done++, 1f, 1f);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// With match 0 the width sets the scale: 1080 / 768 = 1.40625, and 2400 / 1.40625 = 1706.67.
    /// With match 1 the height does: 1600 / 1365 = 1.172161, and 1200 / 1.172161 = 1023.75.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, 768f, 1706.67f, 1.40625f)]
    [InlineData(540, 960, 0f, 768f, 1365.33f, 0.703125f)]
    [InlineData(1200, 1600, 1f, 1023.75f, 1365f, 1.172161f)]
    public void DimensionsFollowTheScreenInDesignUnits(int width, int height, float match, float normalizedX, float normalizedY, float pixelScale)
    {
        // The default scope must release the static UI before one of another size takes over.
        _ui.Dispose();
        _ui = new UiTestScope(width, height);
        var changes = 0;
        UIManager.onDimensionsChange += () => changes++;
        _ui.Step(6);
        Assert.Equal(match, UIManager.canvasScaler!.matchWidthOrHeight);
        Assert.Equal(width, UIManager.resolution.X, 0.01f);
        Assert.Equal(height, UIManager.resolution.Y, 0.01f);
        Assert.Equal(normalizedX, UIManager.normalizedResolution.X, 0.01f);
        Assert.Equal(normalizedY, UIManager.normalizedResolution.Y, 0.01f);
        Assert.Equal(pixelScale, UIManager.pixelScale, 0.00001f);
        // Six steps pass with a fixed size, so the change must be announced once and not in every
        // frame.
        Assert.Equal(1, changes);
        Assert.Single(_ui.Lines("Dimensions changed to"));
    }

    [Fact]
    public void CanvasListenersHearASortingChangeInTheNextFrameUntilTheyLetGo()
    {
        var node = new Node("Panel");
        node.SetParent(UIManager.canvas!.Node, worldPositionStays: false);
        var canvas = node.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        var heard = new List<int>();
        var keep = true;
        // The listener's return value decides whether it stays registered.
        UIManager.AddCanvasListener(canvas, c =>
        {
            heard.Add(c.sortingOrder);
            return keep;
        });
        _ui.Step();
        Assert.Empty(heard);
        canvas.sortingOrder = 30;
        // Setting the order calls nobody at once; the listener hears it in the next step.
        Assert.Empty(heard);
        _ui.Step();
        Assert.Equal(new[] { 30 }, heard);
        // The change to 40 is still heard, because that very call returns false and ends the
        // listening; 50 no longer arrives.
        keep = false;
        canvas.sortingOrder = 40;
        _ui.Step();
        canvas.sortingOrder = 50;
        _ui.Step(2);
        Assert.Equal(new[] { 30, 40 }, heard);
    }

    [Fact]
    public void ANestedCanvasFollowsItsWindowsSorting()
    {
        var window = new Node("Window");
        window.SetParent(UIManager.canvas!.Node, worldPositionStays: false);
        var wc = window.AddComponent<Canvas>();
        wc.overrideSorting = true;
        wc.sortingOrder = 10;
        var inner = new Node("AboveEffect");
        inner.SetParent(window, worldPositionStays: false);
        var ic = inner.AddComponent<Canvas>();
        // The offset is added to the window's order: 10 + 2 = 12, and after the change 40 + 2 =
        // 42.
        inner.AddComponent<UICanvas>().layerOffset = 2;
        _ui.Step(2);
        Assert.Equal(12, ic.sortingOrder);
        wc.sortingOrder = 40;
        wc.sortingLayerName = "Top";
        // The inner canvas takes over the new layer as well as the order, though the test changes
        // only the window's canvas.
        _ui.Step(3);
        Assert.Equal((42, SortingLayer.TopId), (ic.sortingOrder, ic.sortingLayerID));
    }
}
