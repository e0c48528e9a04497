/*
 * Fills one bundle row of a shop list from its goods and rewards. OnInitialize looks up the row's
 * nodes by path, and OnRefresh writes the rewards, icon, titles, background and badge into them.
 * ShopList reuses rows by position for different goods, so OnRefresh has to set or hide what the
 * previous goods left behind. Update touches only the countdown text, and only while the row holds
 * the current flash gift.
 */
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>A shop row with several rewards, a title, an icon and a deal badge; today's flash gift also shows its countdown.</summary>
public sealed class ShopItemBundle : ShopItemBase
{
    /// <summary>Deal badge texts by the goods' best-deal value.</summary>
    public static string[] m_text = { "", "Best price", "Most popular" };

    private const string DefaultIcon = "ShopUI_ShopIcon1";

    private Image? m_icon;
    private Text? m_name;
    private Text? m_name1;
    private Text? m_dealText;
    private RectTransform? m_dealNode;
    private RectTransform? m_bg;
    private RectTransform? m_bg1;
    private readonly List<RectTransform> m_rewardNodes = new();
    private RectTransform? m_rewardCoin;
    private Text? mTime;

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_icon = Node.Find("ContentGroup/Icon")?.GetComponent<Image>();
        m_name = Node.Find("BG/GeneralTitleText")?.GetComponent<Text>();
        m_name1 = Node.Find("BG1/SpecialTitleText")?.GetComponent<Text>();
        m_dealNode = Node.Find("TitleGroup/__BestPrice")?.rectTransform();
        m_dealText = m_dealNode?.Node.Find("TimeText")?.GetComponent<Text>();
        m_bg = Node.Find("BG")?.rectTransform();
        m_bg1 = Node.Find("BG1")?.rectTransform();
        // Emptied first, so a repeated initialization does not list the same slots twice.
        m_rewardNodes.Clear();
        var commodity = Node.Find("ContentGroup/Commodity");
        if (commodity != null)
        {
            // Child order is slot order: OnRefresh fills the slots from the first child on.
            foreach (var child in commodity.Children)
            {
                var rt = child.rectTransform();
                if (rt != null) m_rewardNodes.Add(rt);
            }
        }
        m_rewardCoin = Node.Find("ContentGroup/Coin")?.rectTransform();
        mTime = Node.Find("TitleGroup/__Timer/TimeText")?.GetComponent<Text>();
        m_btnBuy = Node.Find("ContentGroup/BtnBuy")?.GetComponent<Button>();
    }

    /// <inheritdoc />
    protected override void OnRefresh()
    {
        var goods = goodsConfig;
        if (goods == null) return;
        m_rewardCoin.SafeActive(m_rewards.ContainsKey(SaveManager.coinItemId));
        var next = 0;
        foreach (var (item, count) in m_rewards)
        {
            // Coins have their own node and use up no slot, so next stays put.
            if (item == SaveManager.coinItemId)
            {
                SetSingleReward(m_rewardCoin, item, count);
                continue;
            }
            if (next >= m_rewardNodes.Count) break;
            SetSingleReward(m_rewardNodes[next++], item, count);
        }
        // Hides the slots left over: with five slots and two non-coin rewards, next is 2 and slots
        // 2 to 4 go dark.
        for (; next < m_rewardNodes.Count; next++) m_rewardNodes[next].SafeActive(false);
        m_icon.SetAtlas(string.IsNullOrEmpty(goods.icon) ? DefaultIcon : goods.icon);
        if (m_name != null) m_name.text = goods.name ?? string.Empty;
        if (m_name1 != null) m_name1.text = goods.name ?? string.Empty;
        // Type 1 shows BG; type 0 shows BG1 and the timer, and ShopList.CollectGoods lets type 0
        // in only as the flash gift.
        m_bg.SafeActive(goods.uiType == 1);
        m_bg1.SafeActive(goods.uiType == 0);
        mTime?.Node.Parent.SafeActive(goods.uiType == 0);
        m_dealNode.SafeActive(goods.best_deal != 0);
        // Value 2 reads "Most popular"; a value outside the table, such as 3, keeps the badge
        // visible with empty text.
        if (goods.best_deal != 0 && m_dealText != null)
            m_dealText.text = goods.best_deal > 0 && goods.best_deal < m_text.Length ? m_text[goods.best_deal] : string.Empty;
    }

    /// <summary>Once a frame: the flash gift's countdown; a bundle's price text changes only with its stock.</summary>
    protected override void Update()
    {
        var goods = goodsConfig;
        if (goods == null || mTime == null || goods.id != FlashGiftModel.CurID) return;
        var text = FlashGiftModel.GetTime();
        // Assigns only on a change, so frames with the same countdown text leave the component
        // alone.
        if (mTime.text != text) mTime.text = text;
    }
}
