using System.Globalization;

namespace Nubrix.PluginStructs;

/// <summary>A shop product as a store plug-in reports it.</summary>
public sealed class ProductInfo
{
    private const int Fields = 5;

    /// <summary>The store's product id.</summary>
    public string? productId;

    /// <summary>The product's description.</summary>
    public string? description;

    /// <summary>The product's title.</summary>
    public string? title;

    /// <summary>The localized price text.</summary>
    public string? localePrice;

    /// <summary>The product type of <see cref="Constants"/>.</summary>
    public int productType = 2;

    /// <summary>The price.</summary>
    public int price;

    /// <summary>A product from five texts at <paramref name="startIndex"/> (id, type, price, description, title); null when the list is shorter.</summary>
    public static ProductInfo? Decode(List<string>? str, int startIndex)
    {
        if (str == null || startIndex < 0 || str.Count < startIndex + Fields) return null;
        return new ProductInfo
        {
            productId = str[startIndex],
            productType = ParseInt(str[startIndex + 1]),
            price = ParseInt(str[startIndex + 2]),
            description = str[startIndex + 3],
            title = str[startIndex + 4],
        };
    }

    /// <summary>One product per whole group of five texts from <paramref name="startIndex"/> on.</summary>
    public static List<ProductInfo> DecodeMany(List<string>? str, int startIndex)
    {
        var list = new List<ProductInfo>();
        if (str == null || startIndex < 0) return list;
        for (var i = startIndex; i + Fields <= str.Count; i += Fields) list.Add(Decode(str, i)!);
        return list;
    }

    /// <summary>The five texts of <see cref="Decode"/>, in its order.</summary>
    public List<string> Encode() => new()
    {
        productId ?? string.Empty,
        productType.ToString(CultureInfo.InvariantCulture),
        price.ToString(CultureInfo.InvariantCulture),
        description ?? string.Empty,
        title ?? string.Empty,
    };

    /// <inheritdoc />
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[ProductInfo id:{0} title:{1} price:{2} localePrice:{3} type:{4} description:{5}]",
        productId, title, price, localePrice, productType, description);

    private static int ParseInt(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
