using System.Globalization;
using Moxaro.Engine.Diagnostics;
using Moxaro.Game.Foundation;
using Nubrix.PluginStructs;
using ZorvikU3DSDK.Network;
using Mx = ZorvikU3DSDK.Network.API.Protocol.BiEventMoxaro.Types;

namespace Nubrix;

/// <summary>The host's side of the game's shop screens: price texts, shop-shown analytics and the shop's message texts.</summary>
public static class Store
{
    private static readonly string?[] m_infos = new string?[4];
    private static bool m_initialized;

    /// <summary>The app store's product list for this application; null until the store has answered (it never does on a desktop).</summary>
    public static IReadOnlyList<ProductInfo>? Products { get; set; }

    /// <summary>Attaches the shop-shown, price-text and configuration-reload handlers; once only.</summary>
    public static void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        StoreProxy.onShowStore += OnShowStore;
        StoreProxy.onRequestPrice += OnRequestPrice;
        ConfigProxy.onConfigReload += OnReloadConfig;
    }

    /// <summary>The game's price-text request for a shop row.</summary>
    public static string OnRequestPrice(GameShopConfig shopConfig) => GetLocalizedPriceString(shopConfig);

    /// <summary>The store's localized price text of the row's product, else the configured price as a dollar text; "" for no row.</summary>
    public static string GetLocalizedPriceString(GameShopConfig? shopConfig)
    {
        if (shopConfig == null) return string.Empty;
        if (Products is { Count: > 0 } && GetProductInfo(shopConfig) is { localePrice: { } text }) return text;
        return "$" + shopConfig.price.ToString("G7", CultureInfo.GetCultureInfo("en"));
    }

    /// <summary>The first store product whose id is the row's product id; null for no row, no list or no match.</summary>
    public static ProductInfo? GetProductInfo(GameShopConfig? shopConfig)
    {
        if (shopConfig == null || Products == null) return null;
        foreach (var product in Products)
        {
            if (string.Equals(product.productId, shopConfig.product_id, StringComparison.Ordinal)) return product;
        }
        return null;
    }

    /// <summary>The row's app-store product id; "" with an error line for no row.</summary>
    public static string GetProductId(GameShopConfig? shopConfig)
    {
        if (shopConfig != null) return shopConfig.product_id ?? string.Empty;
        LogError("GetProductId: shopConfig is null...");
        return string.Empty;
    }

    /// <summary>The shop message text of type 0 to 3 (constants 51 to 54), cached until the next configuration reload.</summary>
    public static string GetInfo(int type)
    {
        // Outside the cache's range there is no text rather than an index failure.
        if (type < 0 || type >= m_infos.Length)
        {
            LogError("GetInfo: no shop text of type {0}.", type);
            return string.Empty;
        }
        return m_infos[type] ??= GameConfigManager.GetConst(51 + type);
    }

    /// <summary>Reports a showing of the shop: placement 2 for the no-ads button (kind 1), 1 for any other kind.</summary>
    public static void OnShowStore(int type) =>
        SendBI(string.Empty,
            Mx.MonetizationIAPEventType.MonetizationEventIapPurchaseDisplay,
            Mx.MonetizationIAPEventReason.MonetizationEventReasonIapNone,
            type == 1 ? Mx.MonetizationIAPEventPlacement.PlacementLobbyRemoveads : Mx.MonetizationIAPEventPlacement.PlacementLobbyShop,
            string.Empty);

    /// <summary>Sends one shop analytics record through the game analytics bridge.</summary>
    public static void SendBI(string product, Mx.MonetizationIAPEventType type, Mx.MonetizationIAPEventReason reason, Mx.MonetizationIAPEventPlacement placement, string trans) =>
        BI.Send(new Mx.MonetizationIAPEvent
        {
            MonetizationEventType = type,
            Reason = reason,
            Placement = placement,
            ProductId = product,
            TransctionId = trans,
        });

    /// <summary>Forgets the cached message texts.</summary>
    public static void OnReloadConfig() => Array.Clear(m_infos);

    /// <summary>An information line.</summary>
    public static void Log(string message, params object?[] args) => SDKLogger.Log("<color=#F1A66A><b>Store::INF:</b> {0}</color>", Format(message, args));

    /// <summary>A warning line, under the information tag.</summary>
    public static void LogWarning(string message, params object?[] args) => SDKLogger.LogWarning("<color=#F1A66A><b>Store::INF:</b> {0}</color>", Format(message, args));

    /// <summary>An error line.</summary>
    public static void LogError(string message, params object?[] args) => SDKLogger.LogError("<color=#F1A66A><b>Store::ERR:</b> {0}</color>", Format(message, args));

    private static string Format(string message, object?[] args) =>
        args.Length == 0 ? message : string.Format(CultureInfo.InvariantCulture, message, args);

    /// <summary>Back to the start state (tests).</summary>
    internal static void ResetForTests()
    {
        if (m_initialized)
        {
            StoreProxy.onShowStore -= OnShowStore;
            StoreProxy.onRequestPrice -= OnRequestPrice;
            ConfigProxy.onConfigReload -= OnReloadConfig;
        }
        m_initialized = false;
        Products = null;
        Array.Clear(m_infos);
    }
}
