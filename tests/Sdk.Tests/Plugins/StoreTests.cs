/*
 * Checks the shop's price texts, product lookup, display analytics and cached shop texts.
 * Store.Initialize connects the store to the static StoreProxy and ConfigProxy hooks, and several
 * tests then enter through those hooks as the game would. Hooks, store and configuration are
 * static, so the constructor clears them before each case.
 */
using Moxaro.Game.Foundation;
using Nubrix;
using Nubrix.PluginStructs;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;
using Mx = ZorvikU3DSDK.Network.API.Protocol.BiEventMoxaro.Types;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class StoreTests : IDisposable
{
    private readonly RecordingSdkLog _log = new();

    public StoreTests()
    {
        Store.ResetForTests();
        GameConfigManager.ResetForTests();
        // The hooks are cleared by hand so that a handler from an earlier test cannot answer or
        // add a second record.
        StoreProxy.onShowStore = null;
        StoreProxy.onRequestPrice = null;
        ConfigProxy.onConfigReload = null;
    }

    public void Dispose()
    {
        Store.ResetForTests();
        GameConfigManager.ResetForTests();
        _log.Dispose();
    }

    private static GameShopConfig Row(string id, float price) => new() { product_id = id, price = price };

    /// <summary>
    /// At most three decimals are kept and trailing zeros dropped: 5 gives "$5" and 1234.5678
    /// rounds to "$1234.568", with no thousands separator.
    /// </summary>
    [Theory]
    [InlineData(2.99f, "$2.99")]
    [InlineData(1.99f, "$1.99")]
    [InlineData(5f, "$5")]
    [InlineData(0.5f, "$0.5")]
    [InlineData(1234.5678f, "$1234.568")]
    public void Without_the_store_answer_the_configured_price_is_a_dollar_text(float price, string text)
    {
        Assert.Equal(text, Store.GetLocalizedPriceString(Row("coins_1", price)));
        // A product list without this id must give the same text as no list at all.
        Store.Products = new[] { new ProductInfo { productId = "other", localePrice = "€9,99" } };
        Assert.Equal(text, Store.GetLocalizedPriceString(Row("coins_1", price)));
    }

    [Fact]
    public void Listed_product_answers_the_store_text_unchanged_through_the_game_hook()
    {
        // The wanted id comes second and is listed twice, so the test shows that the id decides
        // and that the first match wins.
        Store.Products = new[]
        {
            new ProductInfo { productId = "coins_10", localePrice = "€4,99" },
            new ProductInfo { productId = "coins_1", localePrice = "€1,99" },
            new ProductInfo { productId = "coins_1", localePrice = "second" },
        };
        Store.Initialize();
        // A second call must leave the hook's answer unchanged.
        Store.Initialize();
        Assert.Equal("€1,99", StoreProxy.RequestPrice(Row("coins_1", 1.99f)));
        // Ids are compared with case, so the upper-case form finds nothing.
        Assert.Null(Store.GetProductInfo(Row("COINS_1", 1)));
        Assert.Equal("", Store.GetLocalizedPriceString(null));
    }

    [Fact]
    public void Product_id_of_no_row_is_empty_with_an_error_line()
    {
        Assert.Equal("coins_1", Store.GetProductId(Row("coins_1", 1)));
        Assert.Empty(_log.Lines);
        Assert.Equal("", Store.GetProductId(null));
        Assert.Equal("<color=#F1A66A><b>Store::ERR:</b> GetProductId: shopConfig is null...</color>", Assert.Single(_log.Of("error")));
    }

    /// <summary>
    /// Only kind 1 maps to the remove-ads placement; other values, even the unknown 7, count as the
    /// lobby shop.
    /// </summary>
    [Theory]
    [InlineData(1, Mx.MonetizationIAPEventPlacement.PlacementLobbyRemoveads)]
    [InlineData(0, Mx.MonetizationIAPEventPlacement.PlacementLobbyShop)]
    [InlineData(2, Mx.MonetizationIAPEventPlacement.PlacementLobbyShop)]
    [InlineData(7, Mx.MonetizationIAPEventPlacement.PlacementLobbyShop)]
    public void Showing_the_shop_queues_one_display_record(int kind, Mx.MonetizationIAPEventPlacement placement)
    {
        Store.Initialize();
        // The queue belongs to a singleton and may hold events from other tests, so only those
        // added after this point are checked.
        var before = BIManager.Instance.QueuedEvents().Length;
        StoreProxy.ShowStore(kind);
        var queued = BIManager.Instance.QueuedEvents().Skip(before).ToList();
        var record = BiEventMoxaro.Parser.ParseFrom(Assert.Single(queued).Payload).MonetizationIAPEvent;
        Assert.NotNull(record);
        Assert.Equal(Mx.MonetizationIAPEventType.MonetizationEventIapPurchaseDisplay, record.MonetizationEventType);
        Assert.Equal(Mx.MonetizationIAPEventReason.MonetizationEventReasonIapNone, record.Reason);
        Assert.Equal(placement, record.Placement);
        Assert.Equal(("", ""), (record.ProductId, record.TransctionId));
    }

    /// <summary>
    /// Type 2 reads constant 53 and type 0 reads constant 51. Loading new constants does not drop a
    /// text already read; only the reload hook, connected by Initialize, does.
    /// </summary>
    [Fact]
    public void Shop_text_is_read_once_until_a_configuration_reload()
    {
        Store.Initialize();
        Assert.True(GameConfigManager.Initialize("""{"consts": [{"id": 53, "value": "first"}]}"""));
        Assert.Equal("first", Store.GetInfo(2));
        GameConfigManager.Initialize("""{"consts": [{"id": 53, "value": "second"}]}""");
        Assert.Equal("first", Store.GetInfo(2));
        ConfigProxy.onConfigReload?.Invoke();
        Assert.Equal("second", Store.GetInfo(2));
        // An absent constant caches its empty text too.
        Assert.Equal("", Store.GetInfo(0));
        // The constant exists now, but the empty answer was cached above and no reload was
        // announced.
        GameConfigManager.Initialize("""{"consts": [{"id": 51, "value": "late"}]}""");
        Assert.Equal("", Store.GetInfo(0));
    }

    /// <summary>
    /// Valid types run from 0 to 3, and these are the nearest values on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Shop_text_outside_the_four_types_is_empty_with_an_error_line(int type)
    {
        Assert.Equal("", Store.GetInfo(type));
        Assert.Single(_log.Of("error"));
    }
}
