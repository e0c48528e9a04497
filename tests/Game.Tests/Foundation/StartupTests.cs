/*
 * Checks start-up from the launcher to the running root: the order of the hooks, the tree that is
 * built, debug mode, and the moment at which the logs are switched off. It then checks the root's
 * events for pause, focus, orientation, update and quit. Boot on the GameTestScope does the usual
 * launch, while two tests build the launcher by hand to reach cases that Boot does not cover. The
 * scope's backend simulates the window, and its changes take effect at the next Step.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Foundation;

public sealed class StartupTests : IDisposable
{
    private readonly GameTestScope _scope = new();

    /// <summary>
    /// The hooks are static, so handlers left in place would run again in the next test that boots.
    /// </summary>
    public void Dispose()
    {
        GameProxy.onRootInitialize = null;
        GameProxy.onRootInitialized = null;
        _scope.Dispose();
    }

    [Fact]
    public void StartupRaisesTheHooksOnceInOrder_AndBuildsThePersistentRoot()
    {
        var order = new List<string>();
        // The services start after the first hook and the play scene is shown before the last one.
        string SceneState() => Root.instance!.Node.Find("Scene")!.ActiveSelf ? "scene on" : "scene off";
        // Each handler records the state of the scene at the moment it is called, since after the
        // boot only the final state could be seen.
        GameProxy.onRootInitialize += () => order.Add("initialize, " + SceneState());
        GameProxy.onRootInitialized += () => order.Add($"initialized, {SceneState()}, gm={GameManager.initialized}");

        var root = _scope.Boot();
        _scope.Step();

        Assert.Equal(new[] { "initialize, scene off", "initialized, scene on, gm=True" }, order);
        Assert.Equal("Root", root.Node.Name);
        Assert.True(root.Node.IsPersistent);
        Assert.NotNull(Root.worldCamera);
        Assert.Equal(8f, Root.designCameraSize);
        Assert.Equal(-20.4f, Root.designCameraZ, 3);
        Assert.Same(root.Node.Find("Scene/Objects"), Root.objectNode);
        Assert.Same(root.Node.Find("Scene/Match"), Root.matchNode);
        Assert.False(root.Node.Find("Dynamic")!.ActiveSelf);
        Assert.True(root.Node.Find("Scene")!.ActiveInHierarchy);
        Assert.True(root.Node.Find("UI")!.ActiveInHierarchy);
        // The launcher removed itself at the end of the frame.
        Assert.DoesNotContain(SceneManager.Roots, n => n.Name == "Launcher");
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(Root.debugMode);
        // Without debug mode the engine log is switched off at the end of the root's start-up.
        Assert.False(EngineLog.Enabled);
    }

    [Fact]
    public void DebugModeComesOnlyFromOutsideTheLauncher()
    {
        // Bit 4 of the external bits, the value 16, is what turns debug mode on. With it the
        // engine log stays on too, which the check for the captured line relies on.
        _scope.Boot(extraBits: 1 << 4);
        Assert.True(Root.debugMode);
        Assert.True(EngineLog.Enabled);
        Assert.Contains(_scope.Log.Lines, l => l.Text.Contains("Root initialized, debugMode: [True]", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingRootTemplate_LogsAndStops()
    {
        // This test does not go through Boot, so it sets the static bits itself. No root template
        // is registered here, which makes the load fail.
        Launcher.externalBits = 0;
        var node = new Node("Launcher");
        node.AddComponent<Launcher>();
        Assert.Null(Root.instance);
        // The text is compared as a whole, so this line has none of the time and tag that Logger
        // puts in front.
        Assert.Contains(_scope.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Failed to load Root...");
        // The launcher remains when loading fails, whereas a successful start removes it.
        Assert.True(node.Exists());
    }

    [Fact]
    public void PauseAndFocus_ActOnChangeOnly_AndOrientationFiresBeforeUpdate()
    {
        _scope.Boot();
        // A boot without debug mode has switched the engine log off; it has to be on again for the
        // pause line to be captured.
        EngineLog.Enabled = true;
        _scope.Step();
        var events = new List<string>();
        Root.onPause += p => events.Add($"pause:{p}");
        Root.onFocus += f => events.Add($"focus:{f}");
        Root.onOrientationChanged += o => events.Add($"orientation:{o}");
        Root.onUpdate += _ => events.Add("update");

        _scope.Backend.Paused = true;
        _scope.Backend.Focused = false;
        _scope.Step();
        // The pause state is already true, so this must raise nothing. The expected list has a
        // single pause entry.
        Application.SetPause(true);
        // A wider window turns the orientation to landscape. The event must come before the update
        // of the same step, so that update handlers already see the new layout.
        _scope.Backend.Width = 1200;
        _scope.Step();

        Assert.Equal(new[] { "focus:False", "pause:True", "update", "orientation:LandscapeLeft", "update" }, events);
        Assert.Single(_scope.Log.Lines, l => l.Text.Contains("Application pause state changed to [True]", StringComparison.Ordinal));
    }

    [Fact]
    public void QuitSetsQuitedAndRaisesOnQuitOnce()
    {
        _scope.Boot();
        var quits = 0;
        Root.onQuit += () => quits++;
        // Takes effect during the steps; the second one shows that the event is not raised again.
        Application.Quit();
        _scope.Step();
        _scope.Step();
        Assert.True(Root.quited);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void GameLogIsSwitchedOffOnlyAfterTheRootsOwnLines()
    {
        RootTemplate.Register();
        var node = new Node("Launcher");
        // The launcher starts when its node is activated, so the node stays inactive until the
        // switches below are set.
        node.SetActive(false);
        var launcher = node.AddComponent<Launcher>();
        launcher.m_enableGameLog = false;
        launcher.m_enableSDKLog = false;
        launcher.m_simulateMode = launcher.m_enableBundleLog = launcher.m_enableUpdateLog = launcher.m_drawColliders = false;
        node.SetActive(true);
        Assert.False(Logger.enabled);
        Assert.False(SDKLogger.enabled);
        // Logger is off by now, yet the root's own line was captured, so the switch took effect
        // after it.
        Assert.Contains(_scope.Log.Lines, l => l.Text.Contains("Root initialized", StringComparison.Ordinal));
        // The switch is static, so it is turned back on for the tests that follow.
        SDKLogger.enabled = true;
    }
}
