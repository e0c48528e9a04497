namespace Moxaro.Game.Foundation;

/// <summary>One row of the "starLevel" table: the stars needed to complete a star level.</summary>
public sealed class GameStarLevelConfig
{
    /// <summary>Star level.</summary>
    public int level;

    /// <summary>Stars needed to complete that star level.</summary>
    public int stars;
}
