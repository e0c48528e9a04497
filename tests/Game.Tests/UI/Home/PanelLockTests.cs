using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Home;

public sealed class PanelLockTests : IDisposable
{
    private readonly GameTestScope _scope = new();

    public void Dispose()
    {
        GameManager.ResetForTests();
        _scope.Dispose();
    }

    private StartWindow BootHome()
    {
        var save = new SaveData { currentLevel = 10005, coins = 500, energy = 3, starLevel = 1 };
        Prefs.SetString(SaveManager.key, save.ToJson());
        _scope.Boot();
        for (var i = 0; i < 600 && !GameManager.started; i++) _scope.Step();
        // The window under test is the home screen itself, whatever scene the saved progress leads to.
        if (Window.Get<StartWindow>() == null) StartWindow.Show();
        for (var i = 0; i < 600 && !(Window.Get<StartWindow>() is { } w && w.Node.ActiveInHierarchy); i++) _scope.Step();
        var window = Window.Get<StartWindow>();
        Assert.NotNull(window);
        // Let the opening settle so only the strip's own hold is counted.
        _scope.Step(120);
        return window!;
    }

    [Fact]
    public void APanelMoveHoldsOneLock_AndDisablingTheWindowMidMoveReleasesIt()
    {
        var window = BootHome();
        var before = UIManager.lockInput;

        window.SetPanel(0, true);
        _scope.Step();
        Assert.True(window.holdsPanelLock);
        Assert.Equal(before + 1, UIManager.lockInput);

        // A restart mid-move keeps the single hold.
        window.SetPanel(3, true);
        _scope.Step();
        Assert.Equal(before + 1, UIManager.lockInput);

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
        _scope.Step(240);
        Assert.False(window.holdsPanelLock);
        Assert.Equal(before, UIManager.lockInput);
    }
}
