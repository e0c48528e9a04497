namespace Moxaro.Game.Foundation;

public static partial class Util
{
    /// <summary>The level number shown to the player: levels count from 1 at the tutorial level, ids below it show as themselves.</summary>
    public static int LevelIDToLevelOrder(int levelID)
    {
        if (levelID <= 0) return 1;
        var tutorial = SaveManager.tutorialLevel;
        return levelID < tutorial ? levelID : levelID - tutorial + 1;
    }
}
