namespace Moxaro.Game.Foundation;

/// <summary>One row of the "objects" table: an object kind and the star level that unlocks it.</summary>
public sealed class GameObjectsConfig
{
    /// <summary>Object id.</summary>
    public int id;

    /// <summary>Asset name of the object's template.</summary>
    public string? name;

    /// <summary>Star level from which the object may appear.</summary>
    public int unlockLevel;
}
