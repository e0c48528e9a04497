using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.App;

/// <summary>The shell used while no screen shell is attached: the home screen between levels and hidden while a level runs; everything else as the plain shell.</summary>
internal sealed class HomeShell : LevelShell
{
    /// <summary>Attaches this shell unless another one is already in place.</summary>
    public static void AttachIfNone()
    {
        if (GameManager.shell.GetType() == typeof(LevelShell)) GameManager.shell = new HomeShell();
    }

    /// <inheritdoc />
    public override void ShowStartScreen()
    {
        Window.CloseAll<StartWindow>();
        StartWindow.Show();
    }

    /// <inheritdoc />
    public override void ShowLevelScreen() => Window.CloseAll();
}
