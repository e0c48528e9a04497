using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>The pop-up of the day's flash gift: its rewards, price and time left; the buy button hands it to the host's sale.</summary>
public sealed class FlashGiftWindow : Window
{
    private Button? mBuy;
    private Text? mTime;
    private Text? mPrice;
    private Image? mIcon;
    private readonly List<RectTransform> m_rewardNodes = new();
    private readonly Dictionary<int, int> m_rewards = new();

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_autoFit = true;
        m_noAnimation = true;
        mBuy = Node.Find("Root/Content/Buttons/Btn_OK")?.GetComponent<Button>();
        mTime = Node.Find("Root/Content/Unlock/TimeBG/Time")?.GetComponent<Text>();
        mPrice = Node.Find("Root/Content/Buttons/Btn_OK/Price")?.GetComponent<Text>();
        mIcon = Node.Find("Root/Content/Icon")?.GetComponent<Image>();
        Node.AddButtonCloseListener(CloseDestroy, "Root/Content/Btn_Close");
        mBuy.AddListener(OnClickBuy);
        var cells = Node.Find("Root/Content/Commodity");
        if (cells == null) return;
        foreach (var child in cells.Children)
        {
            var rt = child.rectTransform();
            if (rt != null) m_rewardNodes.Add(rt);
        }
    }

    /// <inheritdoc />
    protected override void OnOpen(bool animation)
    {
        var id = FlashGiftModel.CurID;
        if (mPrice != null) mPrice.text = StoreProxy.RequestPrice(GameManager.shopConfigs.TryGetValue(id, out var shop) ? shop : null);
        m_rewards.Clear();
        if (GameManager.goodsConfig.TryGetValue(id, out var goods))
        {
            Util.ParseMap(goods.rewards, map: m_rewards);
            // The gift wears the box art its row in the shop lists shows.
            if (!string.IsNullOrEmpty(goods.icon)) mIcon.SetAtlas(goods.icon);
        }
        foreach (var cell in m_rewardNodes) cell.SafeActive(false);
        var next = 0;
        foreach (var (item, count) in m_rewards)
        {
            if (next >= m_rewardNodes.Count) break;
            ShopItemBase.SetSingleReward(m_rewardNodes[next++], item, count);
        }
        if (mBuy != null) mBuy.interactable = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (mTime == null) return;
        var text = FlashGiftModel.GetTime();
        if (mTime.text != text) mTime.text = text;
    }

    /// <summary>Hands today's gift to the host's sale and closes, the grant following the sale's report; without a store the message says so and the gift stays.</summary>
    public void OnClickBuy()
    {
        GameManager.goodsConfig.TryGetValue(FlashGiftModel.CurID, out var goods);
        // Without a store the gift stays up under the message, to be closed or pressed again.
        if (!StoreSale.Buy(goods)) return;
        if (mBuy != null) mBuy.interactable = false;
        CloseDestroy();
    }
}
