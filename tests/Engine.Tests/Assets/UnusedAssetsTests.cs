/*
 * Checks that unloading unused assets drops what nothing references, while an asset still held is
 * handed out again as the same object. Two helpers return weak references, and Collect forces
 * garbage collection before the results are compared.
 */
using System.Runtime.CompilerServices;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Assets;

public sealed class UnusedAssetsTests : IDisposable
{
    private readonly AssetScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Kept out of line so that the strong reference ends with this frame; inlined, it could linger
    /// in the test method and keep the asset alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Taken(AssetBundle bundle) => new(bundle.LoadAsset<TextAsset>("notes"));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Built() => new(Resources.Load("Panel"));

    private static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        // The second pass reclaims objects that were waiting for their finalizers.
        GC.Collect();
    }

    [Fact]
    public void What_nothing_holds_is_let_go_and_what_someone_holds_comes_back_the_same()
    {
        var bundle = AssetBundle.LoadFromFile(_scope.Write(new BundleWriter("b").AddText("notes", "a").AddText("kept", "b")))!;
        Resources.Register("Panel", () => SceneManager.CreateTemplate("Panel"));
        var kept = bundle.LoadAsset<TextAsset>("kept")!;
        var notes = Taken(bundle);
        var panel = Built();

        // Three were loaded: kept, notes and the panel. The held one is counted too.
        Assert.Equal(3, Resources.UnloadUnusedAssets());
        Collect();

        Assert.False(notes.IsAlive);
        Assert.Same(kept, bundle.LoadAsset<TextAsset>("kept"));
        Assert.Equal("a", bundle.LoadAsset<TextAsset>("notes")!.Text);
        Assert.NotNull(Resources.Load("Panel"));
        GC.KeepAlive(panel);
    }

    [Fact]
    public void A_held_template_is_the_same_node_after_the_unload()
    {
        Resources.Register("Panel", () => SceneManager.CreateTemplate("Panel"));
        var panel = Resources.Load("Panel");
        Resources.UnloadUnusedAssets();
        Collect();
        Assert.Same(panel, Resources.Load("Panel"));
    }
}
