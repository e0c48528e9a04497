/*
 * Checks buttons through simulated touches and sliders through their properties. The button tests
 * aim at the screen position from UiScene.Center, send taps or drags and count clicks with a
 * listener; one of them places the button in a scroll view to see which of the two takes the drag.
 * The slider tests set values and look at the stored value, the events raised and the fill rect.
 */
using System.Numerics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Ui;

public sealed class WidgetTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private static Button MakeButton(Node parent, Vector2 pos)
    {
        var rt = UiScene.Add(parent, "button", pos, new Vector2(120, 60));
        // The image makes the button a target for the raycaster.
        rt.Node.AddComponent<Image>();
        return rt.Node.AddComponent<Button>();
    }

    [Fact]
    public void AButtonClicksOnlyWhenPressedAndReleasedOnItWhileInteractable()
    {
        var button = MakeButton(_ui.Root, Vector2.Zero);
        var clicks = 0;
        // A named local function, so that RemoveListener can be given an equal delegate later.
        void OnClick() => clicks++;
        button.onClick.AddListener(OnClick);
        var at = UiScene.Center(button.Node.GetComponent<RectTransform>()!);

        _ui.Tap(at);
        // Clicks are a running total, so the later checks for 1 mean that nothing was added.
        Assert.Equal(1, clicks);

        // Released off the button: no click.
        _ui.Drag(0, at, at + new Vector2(200, 0), moves: 2);
        // The button reaches 60 from its centre, so a release 200 away is well off it.
        Assert.Equal(1, clicks);

        button.interactable = false;
        _ui.Tap(at);
        Assert.Equal(1, clicks);

        button.interactable = true;
        // The button's own flag is on again, so only the group can block the next tap.
        var group = button.Node.AddComponent<CanvasGroup>();
        group.interactable = false;
        _ui.Tap(at);
        Assert.Equal(1, clicks);
        // Switched back on so that the silence below can come only from the removed listener.
        group.interactable = true;

        button.onClick.RemoveListener(OnClick);
        _ui.Tap(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DraggingAScrollViewFromAButtonScrollsInsteadOfClicking()
    {
        var view = UiScene.Add(_ui.Root, "view", Vector2.Zero, new Vector2(300, 300));
        view.Node.AddComponent<RectMask2D>();
        view.Node.AddComponent<Image>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = UiScene.Add(view.Node, "content", Vector2.Zero, new Vector2(300, 900));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        // The anchors now span the view's width, so the 300 given to Add would be added to it; 0
        // makes the content exactly as wide as the view.
        content.sizeDelta = new Vector2(0, 900);
        scroll.content = content;
        var button = MakeButton(content.Node, new Vector2(0, -100));
        // Anchored to the content's top edge, the button sits 100 below it and inside the visible
        // 300.
        button.Node.GetComponent<RectTransform>()!.anchorMin = new Vector2(0.5f, 1);
        button.Node.GetComponent<RectTransform>()!.anchorMax = new Vector2(0.5f, 1);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _ui.Step();
        var at = UiScene.Center(button.Node.GetComponent<RectTransform>()!);
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);

        // Without inertia the content stops with the finger, so its final position can be compared
        // with the 150 dragged.
        scroll.inertia = false;
        _ui.Drag(0, at, at + new Vector2(0, 150), moves: 5);
        Assert.Equal(0, clicks);
        Assert.Equal(150, content.anchoredPosition.Y, 1);
        Assert.NotEmpty(values);
        // The normalized value starts at 1 at the top; 150 of the 600 hidden units brings it to
        // 0.75.
        Assert.True(values[^1].Y < 1f);
    }

    [Theory]
    [InlineData(0f, 10f, false, 4.5f, 4.5f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.4f, 4f)]
    [InlineData(5f, 10f, true, 7.6f, 8f)]
    public void ASliderKeepsItsValueInRange(float min, float max, bool whole, float set, float expect)
    {
        var slider = UiScene.Add(_ui.Root, "slider", Vector2.Zero, new Vector2(200, 20)).Node.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        // Set after the limits and the whole-number flag, because they decide what is stored: 12
        // becomes 10, and 7.6 becomes 8.
        slider.value = set;
        Assert.Equal(expect, slider.value, 3);
    }

    [Fact]
    public void ASliderRaisesItsChangeOnlyOnChangeAndMovesItsFill()
    {
        var rt = UiScene.Add(_ui.Root, "slider", Vector2.Zero, new Vector2(200, 20));
        var slider = rt.Node.AddComponent<Slider>();
        var fill = UiScene.Stretch(UiScene.Stretch(rt.Node, "Fill Area").Node, "Fill");
        slider.fillRect = fill;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        slider.value = 0.25f;
        slider.value = 0.25f;
        slider.SetValueWithoutNotify(0.5f);
        slider.value = 2f;
        slider.value = 3f;
        // The second 0.25 changes nothing, 0.5 is set silently, 2 is clamped to 1 and reported,
        // and 3 is clamped to the same 1, so only two events are raised.
        Assert.Equal(new[] { 0.25f, 1f }, seen);
        slider.value = 0.4f;
        Assert.Equal(new Vector2(0.4f, 1), fill.anchorMax);
        // The fill's right anchor follows the value, so 0.4 of the 200 wide slider is 80.
        Assert.Equal(80, fill.rect.width, 3);
    }
}
