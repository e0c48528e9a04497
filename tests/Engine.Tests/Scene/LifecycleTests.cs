/*
 * Checks the order in which components receive their callbacks, and how nodes are activated,
 * cloned, destroyed, kept across scene loads and reparented. Probe writes its tag and the
 * callback's name to the shared Log, Application.Step runs one frame, and the tests compare the
 * log with the expected sequence. Log and Application are both static, so the constructor clears
 * one and starts the other before each test.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private static readonly List<string> Log = new();

    public LifecycleTests()
    {
        Log.Clear();
        Application.StartHeadless();
    }

    public void Dispose() => Application.Reset();

    private class Probe : Component
    {
        /// <summary>
        /// Set by the tests after AddComponent returns. On an active node Awake and OnEnable have
        /// run by then, so they log the default "p".
        /// </summary>
        public string Tag = "p";
        /// <summary>
        /// Runs inside Update, which lets a test destroy or add things in the middle of a frame.
        /// </summary>
        public Action<Probe>? OnUpdateHook;
        protected override void Awake() => Log.Add($"{Tag}.awake");
        protected override void OnEnable() => Log.Add($"{Tag}.enable");
        protected override void Start() => Log.Add($"{Tag}.start");
        protected override void Update()
        {
            Log.Add($"{Tag}.update");
            OnUpdateHook?.Invoke(this);
        }
        protected override void LateUpdate() => Log.Add($"{Tag}.late");
        protected override void OnDisable() => Log.Add($"{Tag}.disable");
        protected override void OnDestroy() => Log.Add($"{Tag}.destroy");
    }

    private sealed class Other : Probe
    {
    }

    [Fact]
    public void FirstFrameRunsAwakeEnableStartUpdateLate_ThenDestroyAtEndOfFrame()
    {
        var n = new Node("a");
        var p = n.AddComponent<Probe>();
        Assert.Equal(new[] { "p.awake", "p.enable" }, Log);
        Application.Step();
        Assert.Equal(new[] { "p.awake", "p.enable", "p.start", "p.update", "p.late" }, Log);

        Log.Clear();
        p.OnUpdateHook = self => SceneManager.Destroy(self.Node);
        Application.Step();
        // Destroy is deferred: the late update of the same frame still runs.
        Assert.Equal(new[] { "p.update", "p.late", "p.disable", "p.destroy" }, Log);
        // The variables still hold the objects, so Exists is what tells that they were destroyed.
        Assert.False(p.Exists());
        Assert.False(n.Exists());
        Log.Clear();
        Application.Step();
        Assert.Empty(Log);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_WakesAtOnce_StartsAndUpdatesNextFrame()
    {
        var n = new Node("a");
        var p = n.AddComponent<Probe>();
        Application.Step();
        Log.Clear();
        p.OnUpdateHook = self =>
        {
            // Clears itself first, or the next frame would add another component.
            self.OnUpdateHook = null;
            self.Node.AddComponent<Other>().Tag = "o";
        };
        Application.Step();
        // Awake ran inside AddComponent with the default tag; the new component did not update this frame.
        Assert.Equal(new[] { "p.update", "p.awake", "p.enable", "p.late" }, Log);
        Log.Clear();
        Application.Step();
        // The new component's Start runs before the frame's first update, even that of the older
        // component.
        Assert.Equal(new[] { "o.start", "p.update", "o.update", "p.late", "o.late" }, Log);
    }

    [Fact]
    public void InactiveNode_DefersAwakeUntilActivated_AndDisableRunsDownTheTree()
    {
        var parent = new Node("parent");
        parent.SetActive(false);
        var child = new Node("child");
        child.SetParent(parent);
        // The parent is inactive, so no callback runs while the component is added, and the tag is
        // already "c" when Awake logs it.
        child.AddComponent<Probe>().Tag = "c";
        Assert.Empty(Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.awake", "c.enable" }, Log);
        Log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.disable" }, Log);
        // Deactivating the parent changes only the child's effective state; its own flag stays
        // true.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void DisabledComponent_StillWakes_ButNeitherEnablesNorUpdates()
    {
        var n = new Node("a");
        n.SetActive(false);
        var p = n.AddComponent<Probe>();
        // The node is inactive while this is set, so the component is already disabled when the
        // node wakes it.
        p.Enabled = false;
        n.SetActive(true);
        Application.Step();
        Assert.Equal(new[] { "p.awake" }, Log);
        // Start was held back as well: it runs in the first frame after the component is enabled.
        p.Enabled = true;
        Application.Step();
        Assert.Equal(new[] { "p.awake", "p.enable", "p.start", "p.update", "p.late" }, Log);
    }

    [Fact]
    public void CloneOfInactiveTemplate_StartsInactive_AndWakesOnActivation_WithReferencesRemapped()
    {
        var template = SceneManager.CreateTemplate("tpl");
        var inner = SceneManager.CreateTemplate("inner");
        inner.SetParent(template, false);
        var holder = template.AddComponent<Holder>();
        holder.Target = inner;
        // Adding a component to a template node wakes nothing, even though the template is
        // deactivated only afterwards.
        inner.AddComponent<Probe>().Tag = "t";
        template.SetActive(false);
        Assert.Empty(Log);

        var clone = SceneManager.Instantiate(template);
        Assert.False(clone.ActiveSelf);
        Assert.Empty(Log);
        var cloneHolder = clone.GetComponent<Holder>()!;
        // A reference to a node inside the template must point to the matching node inside the
        // clone, not back into the template.
        Assert.Same(clone.Find("inner"), cloneHolder.Target);
        Assert.NotSame(inner, cloneHolder.Target);

        clone.SetActive(true);
        // The tag "t" shows that field values were carried over to the clone.
        Assert.Equal(new[] { "t.awake", "t.enable" }, Log);
    }

    private sealed class Holder : Component
    {
        public Node? Target;
    }

    [Fact]
    public void ImmediateDestroyOfComponent_KeepsNode_AndFindSkipsDestroyedNodes()
    {
        var root = new Node("root");
        var a = new Node("a");
        a.SetParent(root);
        var b = new Node("b");
        b.SetParent(a);
        var p = b.AddComponent<Probe>();
        Assert.Same(b, root.Find("a/b"));
        // With immediate set, disable and destroy run inside the call, without a frame step.
        SceneManager.Destroy(p, immediate: true);
        Assert.Equal(new[] { "p.awake", "p.enable", "p.disable", "p.destroy" }, Log);
        Assert.True(b.Exists());
        Assert.Null(b.GetComponent<Probe>());
        SceneManager.Destroy(b, immediate: true);
        // A destroyed node and a name that was never there give the same result, null.
        Assert.Null(root.Find("a/b"));
        Assert.Null(root.Find("missing"));
    }

    [Fact]
    public void PersistentNodes_SurviveSceneLoad()
    {
        var keep = new Node("keep");
        SceneManager.MarkPersistent(keep);
        var drop = new Node("drop");
        // The unmarked node is gone as soon as this returns; no frame is needed.
        SceneManager.LoadScene();
        Assert.True(keep.Exists());
        Assert.False(drop.Exists());
    }

    [Fact]
    public void WorldPlacement_IsKeptWhenReparenting()
    {
        var parent = new Node("parent") { LocalPosition = new(1, 2, 3), LocalScale = new(2, 2, 2) };
        parent.LocalEulerAngles = new(0, 90, 0);
        var child = new Node("child") { LocalPosition = new(5, 0, 0) };
        // Keeping the world position means new local values: the offset (4, −2, −3), turned a
        // quarter about Y and halved by the scale, leaves a local X of size 1.5.
        child.SetParent(parent, worldPositionStays: true);
        Assert.Equal(5f, child.Position.X, 3);
        Assert.Equal(0f, child.Position.Y, 3);
        // Here the local values stay and become the world position, so X is no longer 5.
        child.SetParent(null, worldPositionStays: false);
        Assert.NotEqual(5f, child.Position.X, 3);
    }

    /// <summary>
    /// Angles must come back in the form they were set: 300 stays 300 and does not turn into −60.
    /// Two decimals leave room for rounding.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(20f, 120f, 300f)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var n = new Node("n") { LocalEulerAngles = new(x, y, z) };
        var back = n.LocalEulerAngles;
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }
}
