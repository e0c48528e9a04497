/*
 * Covers the DynamicImage previews, the reward grid and the fly helpers. DynamicImage keeps its
 * current preview and its camera in statics, so the tests that build previews call ResetStatics
 * inside a UiTestScope before creating the first one. Preview makes one on the scope's canvas, and
 * Fitted builds on it to spawn an object and fit it to an extent. The outline tests then measure
 * that object through ViewBounds along the camera's axes. The grid and control-point tests are
 * plain arithmetic and need no scope.
 */
using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Screens;

/// <summary>Live previews' channel takeover and texture ownership, the fly helpers' arithmetic and the reward cells.</summary>
public sealed class PreviewAndEffectTests
{
    /// <summary>
    /// Needs a live UiTestScope, because the node is parented to UIManager.canvas. The rectangle is
    /// sized before Initialize and the step, since the texture takes its size from it.
    /// </summary>
    private static DynamicImage Preview(UiTestScope scope, Vector2 size)
    {
        var n = new Node("Preview");
        n.SetParent(UIManager.canvas!.Node, worldPositionStays: false);
        n.AddComponent<RectTransform>().sizeDelta = size;
        var p = n.AddComponent<DynamicImage>();
        p.Initialize(2.4f, true);
        scope.Step();
        return p;
    }

    [Fact]
    public void A_new_preview_takes_the_channel_and_hands_it_back_without_sharing_a_texture()
    {
        using var scope = new UiTestScope();
        DynamicImage.ResetStatics();
        var a = Preview(scope, new Vector2(200, 100));
        Assert.Same(a, DynamicImage.current);
        Assert.Same(a.texture, DynamicImage.dynamicCamera.TargetTexture);
        var b = Preview(scope, new Vector2(200, 100));
        Assert.Same(b, DynamicImage.current);
        Assert.False(a.Enabled);
        // The displaced preview keeps its own picture; the newcomer gets a texture of its own.
        Assert.NotNull(a.texture);
        Assert.NotSame(a.texture, b.texture);
        // Disabling the current preview is what passes the channel back: a was disabled by b's
        // arrival and is enabled again here without the test touching it.
        b.Enabled = false;
        Assert.Same(a, DynamicImage.current);
        Assert.True(a.Enabled);
        Assert.Same(a.texture, DynamicImage.dynamicCamera.TargetTexture);
        // b gave its texture back; a third preview of that size reuses it, and b, enabled again, must not take it from c.
        var pooled = b.texture;
        var c = Preview(scope, new Vector2(200, 100));
        Assert.Same(pooled, c.texture);
        b.Enabled = true;
        Assert.NotSame(c.texture, b.texture);
        Assert.NotSame(a.texture, b.texture);
    }

    [Fact]
    public void A_preview_resized_gets_a_texture_of_the_new_size_and_a_zero_rect_one_pixel()
    {
        using var scope = new UiTestScope();
        DynamicImage.ResetStatics();
        var a = Preview(scope, Vector2.Zero);
        Assert.Equal((1, 1), (a.texture!.Width, a.texture.Height));
        // The size changes while the preview is disabled, so the new texture is expected on
        // enabling and not at the moment of the resize.
        a.Enabled = false;
        a.Node.GetComponent<RectTransform>()!.sizeDelta = new Vector2(64, 32);
        a.Enabled = true;
        Assert.Equal((64, 32), (a.texture!.Width, a.texture.Height));
    }

    // A preview of that kind fitted to the extent in a 400 by 400 preview.
    private static (DynamicImage Preview, Node Object) Fitted(UiTestScope scope, string kind, float extent)
    {
        DynamicImage.ResetStatics();
        ObjectTemplates.Register();
        GameManager.shell = new LevelShell();
        var preview = Preview(scope, new Vector2(400, 400));
        Node? o = null;
        // The callback must run before SpawnDynamicObject returns, as no step lies between the
        // call and the check. The kind travels as the config's name.
        DynamicImage.SpawnDynamicObject(new GameObjectsConfig { id = 1, name = kind }, n => o = n, true);
        Assert.NotNull(o);
        preview.FitTo(o, extent);
        return (preview, o!);
    }

    [Theory]
    [InlineData("cookie")]
    [InlineData("donut")]
    [InlineData("orange")]
    [InlineData("dice")]
    public void A_preview_turns_the_top_of_its_object_toward_the_camera(string kind)
    {
        using var scope = new UiTestScope();
        var (_, o) = Fitted(scope, kind, 120f);
        // The camera looks along its forward; the object's own up axis should lean toward the camera, not lie across the view.
        var toCamera = -DynamicImage.dynamicCamera.Node.Forward;
        // Filled depth first, a node before its children, so the first entry is the first mesh
        // met; it is compared with the template's first child.
        var parts = new List<Node>();
        void Walk(Node n)
        {
            if (n.GetComponent<MeshRenderer>() != null) parts.Add(n);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(o);
        // The object's own up axis, from its first part's pose against the template's.
        var template = Moxaro.Engine.Scene.Resources.Load(kind)!.GetChild(0);
        // A part's world rotation is the object's rotation times the part's local one. Multiplying
        // by the inverse of the template's local rotation cancels the latter and leaves the
        // object's own turn.
        var top = Vector3.Transform(Vector3.UnitY, parts[0].Rotation * Quaternion.Inverse(template.LocalRotation));
        // The dot product is 1 when the top faces the camera squarely and 0 when it is seen
        // edge-on; 0.3 allows a tilt of up to about 72 degrees.
        Assert.True(Vector3.Dot(top, toCamera) > 0.3f, $"{kind}: the camera sees it edge-on ({Vector3.Dot(top, toCamera):0.00})");
    }

    [Theory]
    [InlineData("cookie", 120f)]
    [InlineData("donut", 120f)]
    [InlineData("orange", 60f)]
    [InlineData("dice", 150f)]
    [InlineData("pawn", 150f)]
    [InlineData("pencil", 150f)]
    [InlineData("lollipop", 100f)]
    public void A_previews_outline_fills_the_size_asked_whatever_its_shape_centred_on_its_cell(string kind, float extent)
    {
        using var scope = new UiTestScope();
        var (preview, o) = Fitted(scope, kind, extent);
        // The larger side of its outline on the view reaches the asked extent, in the preview's units (twice the camera size over the
        // rectangle's height), and the outline's middle is the object's origin, where the cell puts it.
        var cam = DynamicImage.dynamicCamera.Node;
        Assert.True(DynamicImage.ViewBounds(o, cam.Right, cam.Up, out var min, out var max));
        // An extent of 120 in the 400-high preview gives 120 * 2 / 400, or 0.6 of cameraSize.
        var wanted = extent * 2f * preview.cameraSize / 400f;
        Assert.Equal(wanted, MathF.Max(max.X - min.X, max.Y - min.Y), wanted * 0.01f);
        Assert.True((min + max).Length() * 0.5f < wanted * 0.01f, $"{kind}: the outline's middle is {(min + max) * 0.5f} off the origin");
    }

    /// <summary>
    /// The sphere scaled 0.912 by 0.8 and turned 60 degrees separates shape from box: its width is
    /// the root of (0.912 * cos 60)² + (0.8 * sin 60)², or 0.8294, where a box's corners would give
    /// 1.149. The cube is its own box, so at 45 degrees it does widen to 1.4142.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveMesh.Sphere, 1f, 1f, 1f, 0f, 45f, 0f, 1f, 1f)]
    [InlineData(PrimitiveMesh.Sphere, 0.912f, 0.912f, 0.8f, 0f, 60f, 0f, 0.8294f, 0.912f)]
    [InlineData(PrimitiveMesh.Sphere, 1f, 0.5f, 1f, 0f, 0f, 90f, 0.5f, 1f)]
    [InlineData(PrimitiveMesh.Cylinder, 1f, 1f, 1f, 0f, 45f, 0f, 1f, 1f)]
    [InlineData(PrimitiveMesh.Cylinder, 1f, 2f, 1f, 0f, 0f, 90f, 2f, 1f)]
    [InlineData(PrimitiveMesh.Torus, 1f, 1f, 1f, 0f, 0f, 45f, 0.938f, 0.938f)]
    [InlineData(PrimitiveMesh.Torus, 1f, 1f, 1f, 0f, 90f, 0f, 0.188f, 0.938f)]
    [InlineData(PrimitiveMesh.Cone, 1f, 1f, 1f, 0f, 45f, 0f, 1f, 1f)]
    [InlineData(PrimitiveMesh.Cube, 1f, 1f, 1f, 0f, 45f, 0f, 1.4142f, 1f)]
    public void A_turned_part_is_outlined_by_its_own_shape_not_by_its_box(PrimitiveMesh mesh, float sx, float sy, float sz,
        float ax, float ay, float az, float width, float height)
    {
        var o = new Node("Object");
        var part = new Node("Part");
        part.SetParent(o, worldPositionStays: false);
        part.AddComponent<MeshRenderer>().Mesh = mesh;
        part.LocalScale = new Vector3(sx, sy, sz);
        part.LocalEulerAngles = new Vector3(ax, ay, az);
        // World X and Y serve as the view's right and up, so the width is read along X and the
        // height along Y, with no camera involved.
        Assert.True(DynamicImage.ViewBounds(o, Vector3.UnitX, Vector3.UnitY, out var min, out var max));
        Assert.Equal(width, max.X - min.X, 0.002f);
        Assert.Equal(height, max.Y - min.Y, 0.002f);
    }

    /// <summary>
    /// One cell stops at the 250 cap. Three share the width: (580 - 20 - 2 * 20) / 3 = 173.3. Four
    /// in two rows are bound by height: (520 - 20 - 20) / 2 = 240 high, so 204 wide. Nine would
    /// have to shrink below the base cell to fit, so they keep 170 by 200 and overflow the
    /// viewport.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 250f)]
    [InlineData(3, 3, 173.3f)]
    [InlineData(4, 2, 204f)]
    [InlineData(5, 3, 173.3f)]
    [InlineData(9, 3, 170f)]
    public void A_short_list_lays_out_in_even_rows_with_cells_as_large_as_the_viewport_allows(int count, int columns, float width)
    {
        var (c, cell) = RewardWindow.GridFor(count, new Vector2(580, 520), new Vector2(20, 20), new Vector2(20, 20), new Vector2(170, 200), 250f);
        Assert.Equal(columns, c);
        Assert.Equal(width, cell.X, 0.1f);
        // Cells keep the base cell's 170 to 200 proportion whichever side limits them.
        Assert.Equal(width * 200f / 170f, cell.Y, 0.1f);
        // A short list fits the viewport without scrolling.
        if (count <= 6) Assert.True((count + c - 1) / c * cell.Y + ((count + c - 1) / c - 1) * 20f + 20f <= 520.5f);
    }

    [Fact]
    public void Spawning_an_unknown_object_reports_none_at_once()
    {
        using var scope = new UiTestScope();
        // Starts as a real node, so a null afterwards proves that the callback ran.
        Node? got = new Node("sentinel");
        DynamicImage.SpawnDynamicObject(123456, o => got = o);
        Assert.Null(got);
    }

    /// <summary>
    /// 250 over three flights leaves a remainder of 1, which one flight carries as 84. A total of
    /// zero still makes one flight, so the callback and its last flag still come. A negative total
    /// is split the same way, keeping its sign.
    /// </summary>
    [Theory]
    [InlineData(250, new[] { 83, 83, 84 })]
    [InlineData(5000, new[] { 500, 500, 500, 500, 500, 500, 500, 500, 500, 500 })]
    [InlineData(0, new[] { 0 })]
    [InlineData(-300, new[] { -100, -100, -100 })]
    public void Coin_flights_hand_out_amounts_that_add_up(int total, int[] expected)
    {
        using var scope = new UiTestScope();
        var node = new Node("Coins");
        var anim = node.AddComponent<FlyCoinAnimation>();
        var target = new Node("Target");
        target.SetParent(UIManager.canvas!.Node, worldPositionStays: false);
        target.AddComponent<RectTransform>();
        // Set before the flights start: whatever asset is asked for, a copy of the fly object
        // template is handed out.
        UIAssets.instantiate = _ => SceneManager.Instantiate(ScreenTemplates.FlyObject());
        var amounts = new List<int>();
        var lasts = 0;
        anim.OnStartWindowFlyCoin(total, Vector2.Zero, target, (amount, last) =>
        {
            amounts.Add(amount);
            if (last) lasts++;
        });
        scope.Step(120);
        Assert.Equal(expected.Length, amounts.Count);
        Assert.Equal(total, amounts.Sum());
        // Both sides are sorted, so the order in which the flights report, and which of them
        // carries the remainder, is left open.
        Assert.Equal(expected.OrderBy(x => x), amounts.OrderBy(x => x));
        Assert.Equal(1, lasts);
    }

    /// <summary>
    /// The way runs 10 up, so the point sits at its middle, y 5, and 1.5 to the left. A way of no
    /// length has no direction to step off from, and the result must be the start itself rather
    /// than NaN.
    /// </summary>
    [Fact]
    public void The_default_control_point_lies_off_the_left_of_the_way()
    {
        Assert.Equal(new Vector2(-1.5f, 5f), Util.ControlPoint(Vector2.Zero, new Vector2(0, 10), 0.5f, 0.5f, 1.5f));
        Assert.Equal(new Vector2(0, 0), Util.ControlPoint(Vector2.Zero, Vector2.Zero, 0.5f, 0.5f, 1.5f));
    }

    [Fact]
    public void A_flight_of_a_kind_that_is_not_one_reports_at_once()
    {
        // The list is checked without any step, so the single true must arrive before FlyCommon
        // returns.
        var heard = new List<bool>();
        Assert.True(Util.FlyCommon(Util.FlyType.Count, Vector2.Zero, 0.8f, 3, null, heard.Add));
        Assert.Equal(new[] { true }, heard);
    }
}
