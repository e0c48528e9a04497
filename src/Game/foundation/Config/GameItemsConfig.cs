namespace Moxaro.Game.Foundation;

/// <summary>One row of the "items" table: an inventory item, its kind, start count and coin price.</summary>
public sealed class GameItemsConfig
{
    /// <summary>Item id.</summary>
    public int id;

    /// <summary>Item name.</summary>
    public string? name;

    /// <summary>Sprite of the item's icon.</summary>
    public string? sprite;

    /// <summary>High-definition sprite of the item's icon.</summary>
    public string? spriteHD;

    /// <summary>Item kind, an <see cref="ItemType"/> value.</summary>
    public int type;

    /// <summary>Argument whose meaning depends on the kind (seconds of extra time or of unlimited energy per unit).</summary>
    public int args;

    /// <summary>Count granted with a new save record.</summary>
    public int startCount;

    /// <summary>Coin price of one unit.</summary>
    public int cost;
}
