/*
 * Checks the JSON form of node templates in both directions, reading a tree into nodes and
 * components and writing it back. The shared Tree gives Spinner values that differ from its
 * defaults, so a skipped member would show. Malformed trees are expected to throw, whereas an
 * unknown component or a bad field is logged and the rest still loads. Awakenings are counted in a
 * static field of Spinner, which the constructor clears before each test.
 */
using System.Numerics;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Assets;

public sealed class TemplateJsonTests : IDisposable
{
    private const string Tree = """
        {
          "name": "Panel",
          "active": false,
          "layer": "UI",
          "position": [1, 2, 3],
          "rotation": [0, 90, 0],
          "scale": [2, 2, 2],
          "components": [
            { "type": "Spinner", "enabled": false, "fields": {
                "speed": 2.5, "turns": 3, "clockwise": false, "axis": [0, 0, 1], "tilt": [0, 0, 45],
                "tint": "#FF8000", "shape": "Sphere", "steps": [1, 2, 3], "tags": ["a", "b"],
                "limits": { "min": -1, "max": 4 }, "target": "Body/Head", "eye": "Eye", "label": "hello" } }
          ],
          "children": [
            { "name": "Body", "children": [ { "name": "Head", "layer": 9 } ] },
            { "name": "Eye", "components": [ { "type": "Moxaro.Engine.Rendering.Camera", "fields": { "OrthographicSize": 8 } } ] }
          ]
        }
        """;

    private readonly AssetScope _scope = new();

    public TemplateJsonTests() => Spinner.Awakened = 0;

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void ReadsNodesPlacementComponentsAndReferences_WithoutWakingTheTemplate()
    {
        var root = TemplateJson.Read(Tree);

        Assert.Equal("Panel", root.Name);
        Assert.False(root.ActiveSelf);
        // A layer may be given by name, as here, or by number, like the 9 on Head.
        Assert.Equal(Layers.UI, root.Layer);
        Assert.Equal(new Vector3(1, 2, 3), root.LocalPosition);
        Assert.Equal(90f, root.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.LocalScale);
        Assert.Equal(new[] { "Body", "Eye" }, root.Children.Select(c => c.Name));
        Assert.Equal(Layers.DynamicStatic, root.Find("Body/Head")!.Layer);

        var s = root.GetComponent<Spinner>()!;
        Assert.False(s.Enabled);
        Assert.Equal(2.5f, s.speed);
        Assert.Equal(3, s.turns);
        Assert.False(s.clockwise);
        Assert.Equal(Vector3.UnitZ, s.axis);
        // The JSON holds Euler degrees and the field a quaternion, so the angle converted back is
        // compared to three decimals only.
        Assert.Equal(45f, MathUtil.ToEuler(s.tilt).Z, 3);
        // Two hex digits per channel: FF is 255, 80 is 128 and 00 is 0.
        Assert.Equal(Color.FromBytes(255, 128, 0), s.tint);
        Assert.Equal(PrimitiveMesh.Sphere, s.shape);
        Assert.Equal(new[] { 1, 2, 3 }, s.steps);
        Assert.Equal(new[] { "a", "b" }, s.tags);
        Assert.Equal(-1f, s.limits.min);
        Assert.Equal(4f, s.limits.max);
        // References are written as node paths. For a Camera field the path still names a node,
        // and the field receives the camera found on it.
        Assert.Same(root.Find("Body/Head"), s.target);
        Assert.Same(root.Find("Eye")!.GetComponent<Camera>(), s.eye);
        Assert.Equal("hello", s.label);
        Assert.Equal(8f, s.eye!.OrthographicSize);

        // A template lives outside the scene and never wakes; its clone does once active.
        Assert.DoesNotContain(root, SceneManager.Roots);
        Assert.Equal(0, Spinner.Awakened);
        var clone = SceneManager.Instantiate(root);
        clone.SetActive(true);
        Assert.Equal(1, Spinner.Awakened);
        // The reference inside the clone must lead to the clone's own Head, not to the template's.
        Assert.Same(clone.Find("Body/Head"), clone.GetComponent<Spinner>()!.target);
    }

    [Fact]
    public void WriteThenReadGivesTheSameTree_AndLeavesDefaultsOut()
    {
        // The two written forms are compared with each other, not with Tree, whose layout and
        // spelling of values need not match the writer's.
        var first = TemplateJson.Write(TemplateJson.Read(Tree));
        var second = TemplateJson.Write(TemplateJson.Read(first));
        Assert.Equal(first, second);

        var plain = SceneManager.CreateTemplate("Plain");
        plain.AddComponent<Spinner>();
        var json = TemplateJson.Write(plain, indented: false);
        // Members at their defaults are left out, but the component keeps its entry, with empty
        // fields.
        Assert.Equal("""{"name":"Plain","components":[{"type":"Spinner","fields":{}}]}""", json);
    }

    [Theory]
    [InlineData("{", "")]
    [InlineData("""{"active": true}""", "needs a \"name\"")]
    [InlineData("""{"name": "a", "position": [1, 2]}""", "position")]
    [InlineData("""{"name": "a", "layer": "Nowhere"}""", "layer")]
    [InlineData("""{"name": "a", "children": {}}""", "children")]
    public void UnreadableTreesRaiseAFormatError(string json, string mention)
    {
        var e = Assert.Throws<FormatException>(() => TemplateJson.Read(json, "t"));
        Assert.Contains(mention, e.Message);
        // The same input makes TryRead return null where Read throws.
        Assert.Null(TemplateJson.TryRead(json, "t"));
    }

    [Fact]
    public void UnknownComponentsAreLoggedAndKeptAsEmptySlots_UnknownMembersSkipped_TheRestStillLoads()
    {
        var root = TemplateJson.Read("""
            { "name": "a", "components": [
                { "type": "NoSuchComponent" },
                { "type": "Spinner", "fields": { "speed": 3, "colour": "#fff", "turns": "many", "target": "Missing/Node" } } ] }
            """);

        var s = root.GetComponent<Spinner>()!;
        Assert.Equal(3f, s.speed);
        // Text that is no number leaves the member at its default of 0, while speed beside it is
        // still set.
        Assert.Equal(0, s.turns);
        Assert.Null(s.target);
        // The unknown type takes up a slot that remembers its name, so two components are counted.
        Assert.Equal(2, root.Components.Count);
        Assert.Equal("NoSuchComponent", root.GetComponent<MissingComponent>()?.TypeName);
        Assert.Contains(_scope.Errors, e => e.Contains("NoSuchComponent", StringComparison.Ordinal));
        Assert.Contains(_scope.Errors, e => e.Contains("'colour'", StringComparison.Ordinal));
        Assert.Contains(_scope.Errors, e => e.Contains("turns", StringComparison.Ordinal));
        Assert.Contains(_scope.Errors, e => e.Contains("Missing/Node", StringComparison.Ordinal));
    }
}
