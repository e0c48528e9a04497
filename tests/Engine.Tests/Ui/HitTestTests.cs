/*
 * Checks which graphic a touch reaches, and what still receives touches when the raycaster is
 * switched off. The first tests build overlapping boxes and ask EventSystem.Raycast directly,
 * changing one property at a time so that each new answer has one cause. The later ones send
 * pointer events through the UI and read the log of a probe component. UiScene sets up the shared
 * scene for each test case, and Dispose takes it down.
 */
using System.Numerics;
using Moxaro.Engine.Input;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Ui;

public sealed class HitTestTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private static Image Box(Node parent, string name, Vector2 pos, float size = 100)
    {
        var rt = UiScene.Add(parent, name, pos, new Vector2(size, size));
        return rt.Node.AddComponent<Image>();
    }

    /// <summary>
    /// Gives a node its own place in the draw order. The layer is compared first, and the order
    /// counts only between canvases of the same layer.
    /// </summary>
    private static Canvas Sorted(Node node, string layer, int order)
    {
        var c = node.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingLayerName = layer;
        c.sortingOrder = order;
        return c;
    }

    /// <summary>
    /// A box added at Vector2.Zero is centred on this point, so all such boxes overlap here and
    /// only the draw order decides the hit.
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);

    [Fact]
    public void LaterSiblingsWinAndSortedCanvasesWinByLayerThenOrder()
    {
        var a = Box(_ui.Root, "a", Vector2.Zero);
        var b = Box(_ui.Root, "b", Vector2.Zero);
        Assert.Same(b, EventSystem.Raycast(Middle));

        b.Node.SetAsFirstSibling();
        Assert.Same(a, EventSystem.Raycast(Middle));

        // A window-like panel with a high order beats a later sibling with a lower one.
        var low = UiScene.Add(_ui.Root, "low", Vector2.Zero, new Vector2(200, 200));
        var high = UiScene.Add(_ui.Root, "high", Vector2.Zero, new Vector2(200, 200));
        // The earlier sibling gets the higher order, so sibling order alone would give the
        // opposite answer.
        Sorted(low.Node, "Default", 20);
        var highCanvas = Sorted(high.Node, "Default", 10);
        var inLow = Box(low.Node, "inLow", Vector2.Zero);
        var inHigh = Box(high.Node, "inHigh", Vector2.Zero);
        Assert.Same(inLow, EventSystem.Raycast(Middle));

        // The "Top" layer draws above any order of the default layer.
        highCanvas.sortingLayerName = "Top";
        Assert.Same(inHigh, EventSystem.Raycast(Middle));

        // A nested canvas that does not override sorting draws inline with its parent.
        var inline = UiScene.Add(_ui.Root, "inline", Vector2.Zero, new Vector2(200, 200));
        inline.Node.AddComponent<Canvas>();
        Box(inline.Node, "inInline", Vector2.Zero);
        // The inline box comes last among the siblings, but it sorts with the root canvas, so the
        // panel on the "Top" layer still wins.
        Assert.Same(inHigh, EventSystem.Raycast(Middle));
    }

    [Fact]
    public void TransparentImagesBlockButNonTargetsAndOpenGroupsLetTouchesThrough()
    {
        var under = Box(_ui.Root, "under", Vector2.Zero);
        var glass = Box(_ui.Root, "glass", Vector2.Zero);
        // Zero alpha hides the image but does not stop it from taking touches; raycastTarget or a
        // group's blocksRaycasts does that.
        glass.color = Color.Clear;
        Assert.Same(glass, EventSystem.Raycast(Middle));

        glass.raycastTarget = false;
        Assert.Same(under, EventSystem.Raycast(Middle));

        glass.raycastTarget = true;
        glass.Node.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Same(under, EventSystem.Raycast(Middle));

        // An inactive node and a disabled component are both passed over, which leaves nothing to
        // hit, and the result is null.
        glass.Node.SetActive(false);
        under.Enabled = false;
        Assert.Null(EventSystem.Raycast(Middle));
    }

    [Fact]
    public void ScaledAndClippedTargetsAreHitWhereTheyAreSeen()
    {
        var viewport = UiScene.Add(_ui.Root, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.Node.AddComponent<RectMask2D>();
        // The viewport reaches 50 units from the middle and the cell spans 70 to 170 above it, so
        // the mask clips the cell away entirely and a touch on its centre finds nothing.
        var inside = Box(viewport.Node, "cell", new Vector2(0, 120));
        Assert.Null(EventSystem.Raycast(Middle + new Vector2(0, 120)));

        // At 40 wide the box spans 180 to 220 to the right of the middle, so 230 misses; at double
        // scale it spans 160 to 240 and the same point hits.
        var grown = Box(_ui.Root, "grown", new Vector2(200, 0), 40);
        Assert.Null(EventSystem.Raycast(Middle + new Vector2(230, 0)));
        grown.Node.LocalScale = new Vector3(2, 2, 1);
        Assert.Same(grown, EventSystem.Raycast(Middle + new Vector2(230, 0)));
        Assert.NotSame(inside, EventSystem.Raycast(Middle));
    }

    [Fact]
    public void TheRaycasterSwitchStopsEveryTouchAndTheFallThroughToo()
    {
        var pad = UiScene.Stretch(_ui.Root, "TouchPad").Node.AddComponent<Probe>();
        // The pad has no graphic for a raycast to find. It gets touches only as the fall-through,
        // when nothing else is hit, as at (20, 20), far outside the button.
        EventSystem.SetFallThrough(pad);
        var button = Box(_ui.Root, "button", Vector2.Zero).Node.AddComponent<Probe>();

        _ui.Tap(Middle);
        _ui.Tap(new Vector2(20, 20));
        Assert.Equal(new[] { "down", "up" }, button.Log);
        Assert.Equal(new[] { "down", "up" }, pad.Log);

        _ui.Raycaster.Enabled = false;
        _ui.Tap(Middle);
        _ui.Tap(new Vector2(20, 20));
        Assert.Equal(2, button.Log.Count);
        Assert.Equal(2, pad.Log.Count);
    }

    [Fact]
    public void APressThatBeganBeforeTheSwitchWasTurnedOffStillEnds()
    {
        var pad = UiScene.Stretch(_ui.Root, "TouchPad").Node.AddComponent<Probe>();
        EventSystem.SetFallThrough(pad);
        Input.Input.Queue(new PointerEvent(3, PointerPhase.Down, new Vector2(10, 10)));
        _ui.Step();
        // The switch is turned off between the press and its release. The drag and the up carry
        // the same pointer id, 3, and still go to the component that took the press, so it is not
        // left held down.
        _ui.Raycaster.Enabled = false;
        Input.Input.Queue(new PointerEvent(3, PointerPhase.Drag, new Vector2(12, 10)));
        Input.Input.Queue(new PointerEvent(3, PointerPhase.Up, new Vector2(12, 10)));
        _ui.Step();
        Assert.Equal(new[] { "down", "drag", "up" }, pad.Log);
    }

    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        /// <summary>
        /// Without the threshold, even the two-unit move in the test above is reported as a drag.
        /// </summary>
        public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    }
}
