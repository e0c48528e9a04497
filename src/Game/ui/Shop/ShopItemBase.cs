using System.Globalization;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>One goods row of a shop list: holds the goods, its kind and stock display, and sells it through the buy button.</summary>
public abstract class ShopItemBase : Component
{
    /// <summary>Price text of free goods.</summary>
    public const string FreeText = "FREE";

    private GameShopConfig? m_config;
    private GameGoodsConfig? m_goodsConfig;

    /// <summary>Rewards of the goods, in the order of its rewards text.</summary>
    protected readonly Dictionary<int, int> m_rewards = new();

    /// <summary>The buy button.</summary>
    protected Button? m_btnBuy;

    private RectTransform? m_countNode;
    private RectTransform? m_ADNode;
    private Text? m_textPrice;
    private Text? m_textCount;
    private string m_price = string.Empty;
    private bool m_initialized;
    private int m_lastDuration = -1;
    private bool m_free;
    private bool m_ad;
    private int m_count;
    private bool m_listening;

    /// <summary>The shop record of the goods, or none.</summary>
    public GameShopConfig? config => m_config;

    /// <summary>The goods shown, or none.</summary>
    public GameGoodsConfig? goodsConfig => m_goodsConfig;

    /// <summary>Free goods: granted at once.</summary>
    public bool free => m_free;

    /// <summary>Advertisement goods: granted after a watched advertisement.</summary>
    public bool ad => m_ad;

    /// <summary>Purchases left: -1 unlimited, 0 sold out.</summary>
    public int count => m_count;

    /// <summary>The price text of the row's kind.</summary>
    public string price => m_price;

    /// <summary>The text on the buy button: the price, "FREE" or the refill countdown.</summary>
    public string? priceText => m_textPrice?.text;

    /// <summary>The rewards of the goods shown.</summary>
    public IReadOnlyDictionary<int, int> rewards => m_rewards;

    /// <summary>The kind of a goods record: money unless it is a free or advertisement goods without a shop record.</summary>
    public static GoodsKind KindOf(GameGoodsConfig goods, GameShopConfig? shop)
    {
        if (shop != null || goods.id < GameManager.freeAdStartID) return GoodsKind.Money;
        return goods.type switch
        {
            1 => GoodsKind.Free,
            0 => GoodsKind.Advertisement,
            _ => GoodsKind.Money,
        };
    }

    /// <summary>Takes a goods record (none hides the row); the very record already held changes nothing.</summary>
    public void Refresh(GameShopConfig? shop, GameGoodsConfig? goods)
    {
        if (goods != null && ReferenceEquals(goods, m_goodsConfig)) return;
        m_config = shop;
        m_goodsConfig = goods;
        SaleProxy.onBuyedCount -= OnBuyedCount;
        if (goods == null)
        {
            m_config = null;
            Node.Name = "pool";
            Node.SetActive(false);
            m_rewards.Clear();
            return;
        }
        Initialize();
        m_rewards.Clear();
        Util.ParseMap(goods.rewards, map: m_rewards);
        Listen(true);
        Node.Name = goods.id.ToString(CultureInfo.InvariantCulture);
        m_lastDuration = -1;
        var kind = KindOf(goods, shop);
        m_free = kind == GoodsKind.Free;
        m_ad = kind == GoodsKind.Advertisement;
        RefreshPrice();
        RefreshBuyButton();
        OnRefresh();
    }

    /// <summary>Re-reads the price text of the row's kind.</summary>
    public void RefreshPrice()
    {
        if (m_goodsConfig == null) return;
        m_price = m_free ? FreeText : m_ad ? string.Empty : StoreProxy.RequestPrice(m_config ?? FindShop(m_goodsConfig.id));
    }

    private static GameShopConfig? FindShop(int id) => GameManager.shopConfigs.TryGetValue(id, out var s) ? s : null;

    private void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        OnInitialize();
        var buy = m_btnBuy?.Node;
        m_textPrice = buy?.Find("Price")?.GetComponent<Text>();
        m_countNode = buy?.Find("Count")?.rectTransform();
        m_textCount = m_countNode?.Node.Find("Text")?.GetComponent<Text>();
        m_ADNode = buy?.Find("AD")?.rectTransform();
        m_buyFrame = buy?.GetComponent<UIAtlas>();
        m_buySprite = m_buyFrame?.sprite;
        m_btnBuy.AddListener(OnClickBuy);
    }

    /// <summary>The frame a sold-out row's button wears while it counts down to its refill: grey, so it reads as waiting, not as a press.</summary>
    public const string WaitingFrame = "Frame_Button_Gray";

    private UIAtlas? m_buyFrame;
    private string? m_buySprite;

    private void ShowWaiting(bool waiting)
    {
        if (m_buyFrame == null || m_buySprite == null) return;
        var sprite = waiting ? WaitingFrame : m_buySprite;
        if (m_buyFrame.sprite != sprite) m_buyFrame.sprite = sprite;
    }

    /// <summary>Stock badge, advertisement mark and price text.</summary>
    public virtual void RefreshBuyButton()
    {
        m_count = GameManager.GetGoodsCount(m_goodsConfig);
        m_countNode.SafeActive(m_count > 0);
        if (m_count > 0 && m_textCount != null) m_textCount.text = m_count.ToString(CultureInfo.InvariantCulture);
        m_ADNode.SafeActive(m_ad && m_count != 0);
        ShowWaiting(m_count == 0);
        UpdatePriceText();
    }

    /// <summary>The price, or the refill countdown while sold out; the countdown is rewritten only when its second changes.</summary>
    public void UpdatePriceText()
    {
        var goods = m_goodsConfig;
        if (goods == null) return;
        if (m_count != 0)
        {
            SetPriceText(m_price);
            return;
        }
        var seconds = goods.refreshTime < 0 ? GameManager.nextShopRefreshTime
            : goods.refreshTime > 0 ? (GameManager.nextBuyTime.TryGetValue(goods.id, out var s) ? s : 0)
            : 0;
        if (seconds == m_lastDuration) return;
        m_lastDuration = seconds;
        SetPriceText(Util.ConvertHourDuration(seconds));
    }

    private void SetPriceText(string text)
    {
        if (m_textPrice != null && m_textPrice.text != text) m_textPrice.text = text;
    }

    /// <summary>Once a frame: the price text, so a sold-out countdown ticks.</summary>
    protected override void Update() => UpdatePriceText();

    /// <summary>The buy button: a money sale, a rewarded advertisement, or a free grant.</summary>
    public virtual void OnClickBuy()
    {
        var goods = m_goodsConfig;
        if (goods == null)
        {
            Logger.Error("Store: ClickBuy -> goods is null...");
            Node.SetActive(false);
            return;
        }
        if (GameManager.GetGoodsCount(goods) == 0)
        {
            Logger.Detail("Store: ClickBuy -> count = 0");
            return;
        }
        if (m_ad)
        {
            if (!ADProxy.RequestAD(ADProxy.ADPosition.GetCoins, watched =>
                {
                    if (watched) SaleProxy.onBuy?.Invoke(goods, true);
                }, true))
            {
                SaleProxy.onBuy?.Invoke(goods, true);
            }
            return;
        }
        if (m_free)
        {
            SaleProxy.onBuy?.Invoke(goods, true);
            return;
        }
        // A money sale ends only with the host's report; nothing is granted here.
        StoreSale.Buy(goods);
    }

    /// <summary>Fills one reward cell with an item's icon and count (hours for unlimited energy); hides it when the item is unknown.</summary>
    public static void SetSingleReward(RectTransform? cell, int item, int count)
    {
        if (cell == null) return;
        var config = Items.GetItemConfig(item);
        if (config == null)
        {
            cell.SafeActive(false);
            return;
        }
        cell.Node.Find("Icon")?.GetComponent<Image>().SetAtlas(config.sprite);
        var number = cell.Node.Find("Number")?.GetComponent<Text>();
        if (number != null)
        {
            number.text = config.type == (int)ItemType.InfinitEnergy
                ? Util.ConvertHDuration(count * config.args)
                : count.ToString(CultureInfo.InvariantCulture);
        }
        cell.SafeActive(true);
    }

    /// <summary>The stock notification: refreshes the button when it is about this row's goods.</summary>
    public void OnBuyedCount(int id)
    {
        if (m_goodsConfig != null && m_goodsConfig.id == id) RefreshBuyButton();
    }

    private void OnSaveRebuilt() => RefreshBuyButton();

    // One handler each, however often the row changes goods; both go when the row does.
    private void Listen(bool on)
    {
        SaleProxy.onBuyedCount -= OnBuyedCount;
        SaveProxy.onSaveRebuilt -= OnSaveRebuilt;
        m_listening = on;
        if (!on) return;
        SaleProxy.onBuyedCount += OnBuyedCount;
        SaveProxy.onSaveRebuilt += OnSaveRebuilt;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (m_listening) Listen(false);
    }

    /// <summary>Binds the parts of the row's kind, the buy button among them.</summary>
    protected abstract void OnInitialize();

    /// <summary>Shows the goods.</summary>
    protected abstract void OnRefresh();
}
