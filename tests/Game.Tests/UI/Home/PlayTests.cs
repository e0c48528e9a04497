/*
 * Checks what StartWindow.Play does to the energy balance and to GameManager.costEnergy, the
 * amount a win gives back. With energy, or in the tutorial, the level starts directly. Without
 * energy, dialog 4 opens first, and the level starts only if there is energy once it closes.
 * LevelScope's fake shell records the dialogs, and GrantingShell wraps it to add energy on the
 * way.
 */
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Home;

/// <summary>The Play button's two roads and what each does with the energy.</summary>
public sealed class PlayTests
{
    [Fact]
    public void Play_with_energy_spends_one_after_the_spawn_and_a_win_gives_it_back()
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10003, energy: 3));
        StartWindow.Play();
        // The energy is taken after the spawn and not inside Play, so a step has to run before the
        // balance is read.
        scope.Step();
        Assert.Equal((2, 1), (SaveManager.energy, GameManager.costEnergy));
        Assert.Empty(scope.Shell.Dialogs);
    }

    // The cap is 5 and a point refills every 1200 s. A win gives back what Play took, up to the higher of the cap and
    // the balance Play took it from: above the cap too, but never past the cap on a point that refilled during the level.
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(5, 0, 5)]
    [InlineData(7, 0, 7)]
    [InlineData(5, 1200, 5)]
    public void A_won_level_costs_no_energy(int energy, int refillSeconds, int afterWin)
    {
        // With 5 energy, Play leaves 4 and the 1200 s refill makes it 5 again; the win then adds
        // nothing, as 6 would pass the cap. With 7, Play leaves 6 and the win restores 7, because
        // the balance before Play was the higher limit.
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10003, energy: energy));
        StartWindow.Play();
        scope.Step();
        Assert.Equal(energy - 1, SaveManager.energy);
        scope.Clock.Advance(TimeSpan.FromSeconds(refillSeconds));
        scope.Step();

        scope.MatchAll();

        Assert.Equal(new[] { MatchResult.Win }, scope.MatchResults);
        Assert.Equal(afterWin, SaveManager.energy);
    }

    [Fact]
    public void Play_in_the_tutorial_costs_nothing()
    {
        // An energy of 0 proves the point: any other level would open the get-energy dialog here,
        // while the tutorial starts with no dialog and nothing to give back.
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(Fixture.Tutorial, energy: 0));
        StartWindow.Play();
        scope.Step();
        Assert.Equal((0, 0), (SaveManager.energy, GameManager.costEnergy));
        Assert.Empty(scope.Shell.Dialogs);
    }

    [Fact]
    public void Play_without_energy_opens_get_energy_and_starts_nothing_when_it_closes_empty()
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10003, energy: 0));
        // Counted before Play, so the later comparison shows that this call spawned nothing.
        var spawned = scope.Spawned;
        StartWindow.Play();
        scope.Step();
        Assert.Equal(new[] { 4 }, scope.Shell.Dialogs);
        Assert.Equal(spawned, scope.Spawned);
        // Still on the start scene: closing the dialog with the balance at 0 must leave the player
        // at home.
        Assert.True(GameManager.isStartScene);
    }

    [Fact]
    public void Energy_got_in_the_dialog_starts_the_level_and_is_spent_for_good()
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10003, energy: 0));
        // The wrapper has to be in place before Play, which opens the dialog through
        // GameManager.shell.
        GameManager.shell = new GrantingShell(scope.Shell);
        StartWindow.Play();
        scope.Step();
        Assert.False(GameManager.isStartScene);
        // Two energy granted less one spent leaves 1. The cost stays 0 on this road, unlike the 1
        // noted when Play spends directly, so a win has nothing to give back.
        Assert.Equal((1, 0), (SaveManager.energy, GameManager.costEnergy));
    }

    // The get-energy dialog hands the player two energy before it closes.
    private sealed class GrantingShell(FakeShell inner) : ILevelShell
    {
        public void OpenDialog(int type, Action? onClose)
        {
            // The grant comes before the call is passed on, so the balance is already 2 when the
            // close action runs and decides whether to start the level.
            if (type == 4) SaveManager.AddEnergy(2, ItemProxy.ItemChangeReason.Use);
            inner.OpenDialog(type, onClose);
        }

        /// <summary>
        /// The remaining calls pass straight to the fake, which keeps assets, fades and screens
        /// working as in the other tests.
        /// </summary>
        public void LoadAssets(IReadOnlyList<string> names, Action onLoaded) => inner.LoadAssets(names, onLoaded);
        public Node? GetTemplate(string name) => inner.GetTemplate(name);
        public string? GetText(string name) => inner.GetText(name);
        public void ReleaseAsset(string name) => inner.ReleaseAsset(name);
        public void FadeIn(float duration, Action? onShown) => inner.FadeIn(duration, onShown);
        public void FadeOut(float delay, float duration) => inner.FadeOut(delay, duration);
        public void ShowStartScreen() => inner.ShowStartScreen();
        public void ShowLevelScreen() => inner.ShowLevelScreen();
        public void CloseDialogs() => inner.CloseDialogs();
        public void OpenShop() => inner.OpenShop();
        public void OpenDebugPanel() => inner.OpenDebugPanel();
        public void ResetInputLock() => inner.ResetInputLock();
        public void PlayComboLines(IReadOnlyList<Entity> pieces) => inner.PlayComboLines(pieces);
        public void PlayBGM() => inner.PlayBGM();
        public void PlaySound(int id) => inner.PlaySound(id);
    }
}
