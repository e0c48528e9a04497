/*
 * Measures the managed memory that steady UI frames allocate and requires it to be zero. It builds
 * a masked, fitted list of filled images and outlined rich text, keeps it moving with an endless
 * tween, and warms it up. It then measures the UI pass alone and whole application frames
 * separately, so a failure shows which of them allocates.
 */
using System.Numerics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Ui;

public sealed class FramePassTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void SteadyFramesOfLayoutDrawingAndTweensAllocateNothing()
    {
        var list = UiScene.Add(_ui.Root, "list", Vector2.Zero, new Vector2(300, 10));
        var group = list.Node.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        list.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        list.Node.AddComponent<RectMask2D>();
        for (var i = 0; i < 20; i++)
        {
            var row = UiScene.Add(list.Node, "row" + i, Vector2.Zero, new Vector2(0, 40));
            var img = row.Node.AddComponent<Image>();
            img.type = Image.Type.Filled;
            img.fillMethod = i % 2 == 0 ? Image.FillMethod.Horizontal : Image.FillMethod.Radial360;
            // Amounts run from 0.3 to 0.87, so each image is partly filled and its fill shape has
            // to be computed.
            img.fillAmount = 0.3f + i * 0.03f;
            var label = UiScene.Stretch(row.Node, "label").Node.AddComponent<RichText>();
            label.text = $"<b>Row</b> <color=#FF0000>{i}</color> with some words to wrap";
            label.outlineWidth = 1;
        }
        var spin = list.Node;
        Tweens.To(() => spin.LocalScale.X, v => spin.LocalScale = new Vector3(v, v, 1), 1.2f, 1f).SetLoops(-1, LoopType.Yoyo);
        // Warm up past the loop's own first-frames work.
        _ui.Step(60);

        // The counter covers the current thread only. Both measurements finish before the first
        // assertion, so nothing the assertions allocate is counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++) UiSystem.RunPass();
        var pass = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        _ui.Step(30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, pass);
        // Guards against a zero that would only mean nothing was drawn.
        Assert.True(UiSystem.DrawList.VertexCount > 0);
        Assert.Equal(0, allocated);
    }
}
