/*
 * Checks the counting number label by stepping a headless UI frame by frame and reading the text
 * that the label shows. Each test puts a label under the canvas made by UiTestScope, starts a
 * count with UITweenNumber.Create, steps frames and compares the text and the number of end
 * callbacks. The scope has to exist before a label is built, because the canvas is reached through
 * static UI state, and disposing it resets that state for the next test.
 */
using Moxaro.Engine.Scene;
using System.Numerics;
using Moxaro.Engine.Ui;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI;

public sealed class UITweenNumberTests : IDisposable
{
    private readonly UiTestScope _ui = new();

    public void Dispose() => _ui.Dispose();

    private static Text Label(string shown)
    {
        var n = new Node("Label");
        n.SetParent(UIManager.canvas!.Node, worldPositionStays: false);
        n.AddComponent<RectTransform>();
        var t = n.AddComponent<Text>();
        t.text = shown;
        return t;
    }

    /// <summary>
    /// Keeps a text when it differs from the last one kept, so frames that show the same number
    /// count once. The text before the first step is not recorded.
    /// </summary>
    private List<string> Watch(Text label, int frames)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            _ui.Step();
            if (seen.Count == 0 || seen[^1] != label.text) seen.Add(label.text);
        }
        return seen;
    }

    [Fact]
    public void ACounterStartsFromTheNumberBeforeTheSlash()
    {
        var label = Label("7/10");
        var ends = 0;
        var counter = UITweenNumber.Create(label, 9, 0.3f, true, _ => ends++);
        Assert.NotNull(counter);
        // 25 frames at 1/60 s are about 0.42 s, past the 0.3 s duration, so the list covers the
        // whole count.
        Assert.Equal(new[] { "7", "8", "9" }, Watch(label, 25));
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ACounterReachesItsEndInItsDurationAndCreatingAgainRestartsFromTheShownNumber()
    {
        var label = Label("120");
        UITweenNumber.Create(label, 150);
        _ui.Step(9);
        var midway = int.Parse(label.text);
        // Nine frames are 0.15 s: the default duration must be longer than that, or the label
        // would already show 150.
        Assert.InRange(midway, 121, 149);
        var again = UITweenNumber.Create(label, 100, 0.5f);
        Assert.Equal(midway.ToString(), label.text);
        _ui.Step(31);
        Assert.Equal("100", label.text);
        Assert.Single(label.Node.GetComponents<UITweenNumber>());
        Assert.NotNull(again);
    }

    [Fact]
    public void AFormatWrapsTheNumberAndABadOneLeavesItPlain()
    {
        var label = Label("0");
        UITweenNumber.Create(label, 0, 5, 0.1f)!.SetFormatter("x{0}");
        _ui.Step(8);
        Assert.Equal("x5", label.text);
        // The pattern asks for a second argument, which a single number cannot fill, so the label
        // falls back to the bare number.
        UITweenNumber.Create(label, 5, 6, 0.1f)!.SetFormatter("{1} coins");
        _ui.Step(8);
        Assert.Equal("6", label.text);
    }

    [Fact]
    public void KillAndCompleteStopTheCountWithOrWithoutTheCallback()
    {
        var label = Label("0");
        var ends = 0;
        var counter = UITweenNumber.Create(label, 0, 100, 1f, true, _ => ends++)!;
        _ui.Step(5);
        counter.Kill();
        var stopped = label.text;
        _ui.Step(5);
        Assert.Equal((stopped, 0), (label.text, ends));

        counter.Play();
        _ui.Step(2);
        counter.Complete();
        Assert.Equal(("100", 1), (label.text, ends));
        // 70 frames outlast the full 1 s count, so a tween still running after Complete would have
        // raised the callback again.
        _ui.Step(70);
        Assert.Equal(1, ends);
        counter.Complete();
        counter.Kill(true);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ANodeWithoutALabelGetsNoCounter()
    {
        var n = new Node("Empty");
        n.SetParent(UIManager.canvas!.Node, worldPositionStays: false);
        var rt = n.AddComponent<RectTransform>();
        Assert.Null(UITweenNumber.Create(rt, 10));
        Assert.Null(n.GetComponent<UITweenNumber>());
        Assert.Single(_ui.Lines("UITweenNumber: "));
        Assert.Null(UITweenNumber.Create((Text?)null, 10));
    }

    [Fact]
    public void ARichLabelIsCountedToo()
    {
        var n = new Node("Rich");
        n.SetParent(UIManager.canvas!.Node, worldPositionStays: false);
        var rt = n.AddComponent<RectTransform>();
        var rich = n.AddComponent<RichText>();
        rich.text = "3";
        UITweenNumber.Create(rt, 4, 0.05f);
        _ui.Step(5);
        Assert.Equal("4", rich.text);
    }
}
