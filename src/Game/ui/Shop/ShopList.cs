using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>The rows of one shop list (the shop window's or the home screen's) and the list build shared by both.</summary>
public sealed class ShopList
{
    /// <summary>Goods listed on the home screen but never in the shop window.</summary>
    public const int HomeOnlyGoods = 90002;

    private readonly List<ShopItemBase> m_bundles = new();
    private readonly List<ShopItemBase> m_singles = new();
    private readonly List<GameGoodsConfig> m_goods = new();

    // Untouched copies of the two templates: a used row holds its goods and handlers, so new rows come from these.
    private readonly Node? m_bundleProto;
    private readonly Node? m_singleProto;

    /// <summary>The parent of the rows.</summary>
    public RectTransform? content { get; }

    /// <summary>Bundle rows, the template first.</summary>
    public IReadOnlyList<ShopItemBase> bundles => m_bundles;

    /// <summary>Single rows, the template first.</summary>
    public IReadOnlyList<ShopItemBase> singles => m_singles;

    /// <summary>Binds the content node and puts its "ShopItem1" and "ShopItem2" templates into the row lists.</summary>
    public ShopList(RectTransform? content)
    {
        this.content = content;
        var node = content?.Node;
        var bundle = node?.Find("ShopItem1");
        var single = node?.Find("ShopItem2");
        m_bundleProto = Prototype(bundle);
        m_singleProto = Prototype(single);
        if (bundle != null) m_bundles.Add(bundle.GetOrAddComponent<ShopItemBundle>());
        if (single != null) m_singles.Add(single.GetOrAddComponent<ShopItemSingle>());
    }

    /// <summary>The goods a list shows, in order: today's flash gift first, then every goods of the table that is no flash-gift candidate.</summary>
    public static void CollectGoods(int flashGift, IReadOnlyDictionary<int, GameGoodsConfig> table, bool shopWindow, List<GameGoodsConfig> into)
    {
        into.Clear();
        if (flashGift > 0 && table.TryGetValue(flashGift, out var gift)) into.Add(gift);
        foreach (var goods in table.Values)
        {
            if (goods.uiType == 0 || goods.uiType < 0) continue;
            if (shopWindow && goods.id == HomeOnlyGoods) continue;
            into.Add(goods);
        }
    }

    /// <summary>Rebuilds the rows from the level controller's goods table; rows are reused by position and the extra ones hidden.</summary>
    public void Rebuild(bool shopWindow)
    {
        var table = GameManager.goodsConfig;
        CollectGoods(FlashGiftModel.GetCurID(), table, shopWindow, m_goods);
        int usedBundles = 0, usedSingles = 0;
        foreach (var goods in m_goods)
        {
            var row = goods.uiType == 2 ? Take(m_singles, ref usedSingles, single: true) : Take(m_bundles, ref usedBundles, single: false);
            if (row == null) continue;
            row.Refresh(GameManager.shopConfigs.TryGetValue(goods.id, out var shop) ? shop : null, goods);
            row.Node.SetAsLastSibling();
            row.Node.SetActive(true);
        }
        for (var i = usedBundles; i < m_bundles.Count; i++) m_bundles[i].Node.SetActive(false);
        for (var i = usedSingles; i < m_singles.Count; i++) m_singles[i].Node.SetActive(false);
    }

    /// <summary>Re-reads the price texts of every row.</summary>
    public void RefreshPrices()
    {
        foreach (var row in m_bundles) row.RefreshPrice();
        foreach (var row in m_singles) row.RefreshPrice();
    }

    private Node? Prototype(Node? template)
    {
        if (template == null || content == null) return null;
        var proto = SceneManager.Instantiate(template, content.Node);
        proto.Name = template.Name + "_proto";
        proto.SetActive(false);
        return proto;
    }

    private ShopItemBase? Take(List<ShopItemBase> rows, ref int used, bool single)
    {
        if (used < rows.Count) return rows[used++];
        var proto = single ? m_singleProto : m_bundleProto;
        if (proto == null || content == null) return null;
        var copy = SceneManager.Instantiate(proto, content.Node);
        copy.Name = proto.Name;
        ShopItemBase row = single ? copy.GetOrAddComponent<ShopItemSingle>() : copy.GetOrAddComponent<ShopItemBundle>();
        rows.Add(row);
        used++;
        return row;
    }
}
