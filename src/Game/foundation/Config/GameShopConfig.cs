namespace Moxaro.Game.Foundation;

/// <summary>One row of the "shop" table: how a money goods is presented and sold.</summary>
public sealed class GameShopConfig
{
    /// <summary>Id of the goods it presents.</summary>
    public int id;

    /// <summary>Title.</summary>
    public string? name;

    /// <summary>Description.</summary>
    public string? description;

    /// <summary>Amount shown with the offer.</summary>
    public int amount;

    /// <summary>Configured price.</summary>
    public float price;

    /// <summary>Discount factor shown with the offer.</summary>
    public float discount;

    /// <summary>Store product id.</summary>
    public string? product_id;

    /// <summary>Store product id on the other mobile platform.</summary>
    public string? product_id_ios;

    /// <summary>Deal badge: 0 none, 1 best price, 2 most popular.</summary>
    public int best_deal;

    /// <summary>Purchase kind.</summary>
    public int purchaseType;

    /// <summary>Icon sprite.</summary>
    public string? icon;

    /// <summary>Product kind: 0 consumable, 1 kept for good.</summary>
    public int productType;

    /// <summary>Banner image.</summary>
    public string? image;
}
