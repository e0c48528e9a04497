/*
 * Checks that the home screen shows the next object to unlock as a rendered still picture. The
 * expected object comes from GameManager for the saved star level, and its model is then looked
 * for by name under DynamicImage.objectRoot.
 */
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Home;

public sealed class UnlockPreviewTests
{
    private const string Progress = "Root/Panels/Content/Start/ProgressGroup";

    [Fact]
    public void The_home_screen_shows_the_next_object_to_unlock_as_a_still_render_in_place_of_the_icon()
    {
        using var game = new BootedGame(debug: false, level: 10005, starLevel: 2);
        Assert.True(GameManager.GetFirstUnlockObject(out var next, SaveManager.starLevel, safe: true));
        var home = BootedGame.Home!;
        var preview = home.Node.Find(Progress + "/DynamicIcon")!.GetComponent<DynamicImage>();
        Assert.NotNull(preview);

        // The model is not there at once after boot, so the test steps the game for up to 3
        // seconds.
        game.Until(() => DynamicImage.objectRoot.Find(next!.name!) != null, 3f, $"no preview of '{next!.name}'");
        Assert.True(preview!.Node.ActiveInHierarchy && preview.isStatic);
        Assert.NotNull(preview.texture);
        Assert.False(home.Node.Find(Progress + "/Icon")!.ActiveSelf);
        // Exactly one copy may exist; a second would mean the preview was built twice.
        Assert.Single(DynamicImage.objectRoot.Children, c => c.Name == next!.name);
        game.AssertNoErrors();
    }
}
