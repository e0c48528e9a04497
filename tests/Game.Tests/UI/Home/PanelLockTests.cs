/*
 * Checks that a move of the home screen's panel strip takes one input lock and gives it back,
 * whether the move ends or the window is disabled halfway. Each test boots a game, notes
 * UIManager.lockInput once the screen is quiet and compares later counts with that figure.
 */
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Home;

public sealed class PanelLockTests : IDisposable
{
    private BootedGame? _scope;

    /// <summary>
    /// The scope is null if the boot itself threw, hence the conditional call.
    /// </summary>
    public void Dispose() => _scope?.Dispose();

    private StartWindow BootHome()
    {
        _scope = new BootedGame(debug: false, level: 10005, starLevel: 1, energy: 3, coins: 500);
        var window = BootedGame.Home!;
        // Let the opening settle so only the strip's own hold is counted.
        _scope.Step(120);
        return window;
    }

    [Fact]
    public void APanelMoveHoldsOneLock_AndDisablingTheWindowMidMoveReleasesIt()
    {
        var window = BootHome();
        var before = UIManager.lockInput;

        window.SetPanel(0, true);
        _scope!.Step();
        Assert.True(window.holdsPanelLock);
        Assert.Equal(before + 1, UIManager.lockInput);

        // A restart mid-move keeps the single hold.
        window.SetPanel(3, true);
        _scope!.Step();
        Assert.Equal(before + 1, UIManager.lockInput);

        // No step runs after this, so the release has to happen in the disabling itself, not on a
        // later frame.
        window.Node.SetActive(false);
        Assert.False(window.holdsPanelLock);
        Assert.Equal(before, UIManager.lockInput);
    }

    [Fact]
    public void ACompletedMoveReleasesItsHold()
    {
        var window = BootHome();
        var before = UIManager.lockInput;
        window.SetPanel(0, true);
        _scope!.Step(240);
        Assert.False(window.holdsPanelLock);
        Assert.Equal(before, UIManager.lockInput);
    }
}
