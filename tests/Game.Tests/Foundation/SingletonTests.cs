/*
 * Checks the lifecycle of the singleton base classes: when initialisation runs, what happens to a
 * second instance, and how ManagerGame finds or creates its own. The nested classes count the
 * calls to their hooks, so that a repeated or missing initialisation shows up as a number.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

public sealed class SingletonTests : IDisposable
{
    private readonly GameTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    public sealed class Solo : SingletonBehaviour<Solo>
    {
        public int Inits;
        protected override void OnInitialize() => Inits++;
    }

    public sealed class WithArg : SingletonBehaviour<WithArg, int>
    {
        public int Inits;
        public int Arg;
        protected override void OnInitialize(int param)
        {
            Inits++;
            Arg = param;
        }
    }

    public sealed class Managed : ManagerGame<Managed>
    {
        public int Immediate;
        protected override void InitImmediately() => Immediate++;
    }

    [Fact]
    public void InitializeTwice_RunsOnce_AndTheParameterFormNeverInitialisesItself()
    {
        var solo = new Node("s").AddComponent<Solo>();
        // Adding the component to an active node has already initialised it, so this call must do
        // nothing.
        solo.Initialize();
        Assert.Equal(1, solo.Inits);
        Assert.Same(solo, Solo.instance);

        var node = new Node("w");
        // The node is inactive while the component is added, so that activation is a separate
        // step. Neither initialises the form with a parameter; only the explicit call does, and
        // the later 8 is ignored.
        node.SetActive(false);
        var w = node.AddComponent<WithArg>();
        node.SetActive(true);
        Assert.Equal(0, w.Inits);
        Assert.Null(WithArg.instance);
        w.Initialize(7);
        w.Initialize(8);
        Assert.Equal((1, 7), (w.Inits, w.Arg));
    }

    [Fact]
    public void SecondInstance_LogsTheErrorAndDestroysTheOlderComponentOnly()
    {
        var first = new Node("a").AddComponent<Solo>();
        // The newcomer wins: the older component is destroyed, but its node stays.
        var second = new Node("b").AddComponent<Solo>();
        _scope.Step();
        Assert.Contains(_scope.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Type <color#ffff00>[Solo]</color> already have an instance, destroy it...", StringComparison.Ordinal));
        Assert.False(first.Exists());
        Assert.True(first.Node.Exists());
        Assert.Same(second, Solo.instance);
    }

    [Fact]
    public void ManagerGame_ReusesASceneInstance_OrCreatesOneNamedAfterTheType()
    {
        var created = Managed.Instance;
        Assert.Equal("Managed (Singleton)", created.Node.Name);
        Assert.True(created.Node.IsPersistent);
        Assert.Equal(1, created.Immediate);
        Assert.Same(created, Managed.Instance);
        Assert.Equal(1, created.Immediate);

        // Destroyed at once, so that the next read of Instance cannot find the old object.
        SceneManager.Destroy(created.Node, immediate: true);
        var existing = new Node("mine").AddComponent<Managed>();
        Assert.Same(existing, Managed.Instance);
        // InitImmediately ran for the instance that Instance created itself, but not for one found
        // in the scene.
        Assert.Equal(0, existing.Immediate);
    }
}
