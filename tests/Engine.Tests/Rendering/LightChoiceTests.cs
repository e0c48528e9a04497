/*
 * Checks how DirectionalLight.For picks a light for a camera: the first one whose layer is in the
 * culling mask, else the first in the array, or null if the array is empty. The application is
 * static state, started before each test and reset after it.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Rendering;

public sealed class LightChoiceTests : IDisposable
{
    public LightChoiceTests() => Application.StartHeadless();

    public void Dispose() => Application.Reset();

    private static DirectionalLight Light(int layer)
    {
        var n = new Node("Light" + layer) { Layer = layer };
        return n.AddComponent<DirectionalLight>();
    }

    /// <summary>
    /// Bit n of the mask stands for layer n, so 1 &lt;&lt; 9 sees layer 9 alone.
    /// </summary>
    private static Camera Camera(int mask)
    {
        var cam = new Node("Camera").AddComponent<Camera>();
        cam.CullingMask = mask;
        return cam;
    }

    [Fact]
    public void A_camera_draws_with_the_first_light_on_a_layer_it_sees_else_the_first_light()
    {
        var scene = Light(0);
        var preview = Light(9);
        var lights = new[] { scene, preview };
        // The main view leaves the preview layer out; the preview camera sees only its own.
        Assert.Same(scene, DirectionalLight.For(Camera(~(1 << 9)), lights));
        Assert.Same(preview, DirectionalLight.For(Camera(1 << 9), lights));
        // No light is on layer 12, so the choice falls back to the first.
        Assert.Same(scene, DirectionalLight.For(Camera(1 << 12), lights));
        Assert.Null(DirectionalLight.For(Camera(~0), Array.Empty<DirectionalLight>()));
    }
}
