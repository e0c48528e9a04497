namespace Moxaro.Game.Foundation;

/// <summary>One row of the "level" table: a level's pairs, clock, music and rewards.</summary>
public sealed class GameLevelConfig
{
    /// <summary>Level id; rows keep table order and ids need not be consecutive.</summary>
    public int id;

    /// <summary>Level name shown by the screens.</summary>
    public string? name;

    /// <summary>Music clip of the level; absent for the default level music.</summary>
    public string? bgm;

    /// <summary>Scale of the level's objects; 0 or less means 1.</summary>
    public float objectScale;

    /// <summary>Number of pairs.</summary>
    public int count;

    /// <summary>Object ids the level must contain.</summary>
    public List<int>? objects;

    /// <summary>Clock in seconds; 0 or less means no clock.</summary>
    public int time;

    /// <summary>Level-box reward as a map text of item id and count.</summary>
    public string? reward;

    /// <summary>Level-box kind.</summary>
    public int boxType;

    /// <summary>Coins the level pays into the piggy bank.</summary>
    public int levelcoin;
}
