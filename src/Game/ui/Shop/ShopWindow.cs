using System.Globalization;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>The full-screen shop: the goods list with stock and timers, the coin balance, and the grants of sales while it is open.</summary>
public sealed class ShopWindow : Window
{
    /// <summary>A reward list is pending: coin changes do not animate the balance.</summary>
    public bool m_waitRefreshReward;

    private RectTransform? myGoldIcon;
    private Text? myCoins;
    private RectTransform? m_shopContent;
    private ShopList? m_list;

    /// <summary>The rows of the window's list; none before its first opening.</summary>
    public ShopList? list => m_list;

    /// <summary>Whether a shop window exists and its object is active: it then grants sales itself.</summary>
    public static bool inFront => Get<ShopWindow>() is { } w && w.Node.ActiveInHierarchy;

    private static readonly string[] s_column = { "Root/Panel", "Root/Title", "Root/ScrollRect" };
    private static readonly string[] s_aboveBanner = { "Root/Panel", "Root/ScrollRect" };

    /// <inheritdoc />
    protected override string[] portraitNodeNames => s_column;

    /// <inheritdoc />
    protected override string[] bottomInsetNodeNames => s_aboveBanner;

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_autoFit = true;
        m_noAnimation = true;
        myGoldIcon = Node.Find("Root/Title/Gold/Icon")?.rectTransform();
        myCoins = Node.Find("Root/Title/Gold/Number")?.GetComponent<Text>();
        Node.AddButtonCloseListener(CloseDestroy, "Root/Title/BtnClose");
    }

    /// <inheritdoc />
    protected override void OnOpen(bool animation)
    {
        SaveProxy.onSaveChanged -= OnSaveChanged;
        SaveProxy.onSaveChanged += OnSaveChanged;
        RewardWindow.onClose -= OnRewardWindowClose;
        RewardWindow.onClose += OnRewardWindowClose;
        ConfigProxy.onConfigReload -= RebuildShopList;
        ConfigProxy.onConfigReload += RebuildShopList;
        SaleProxy.onBuy -= OnBuy;
        SaleProxy.onBuy += OnBuy;
        if (myCoins != null) myCoins.text = SaveManager.coins.ToString(CultureInfo.InvariantCulture);
        if (m_list == null)
        {
            m_shopContent = Node.Find("Root/ScrollRect/Viewport/Content")?.rectTransform();
            m_list = new ShopList(m_shopContent);
        }
        RebuildShopList();
    }

    /// <inheritdoc />
    protected override void OnClose(bool animation) => Detach();

    /// <inheritdoc />
    protected override void OnRemoved() => Detach();

    private void Detach()
    {
        SaveProxy.onSaveChanged -= OnSaveChanged;
        RewardWindow.onClose -= OnRewardWindowClose;
        ConfigProxy.onConfigReload -= RebuildShopList;
        SaleProxy.onBuy -= OnBuy;
    }

    /// <summary>Rebuilds the list; goods 90002 is left to the home screen.</summary>
    public void RebuildShopList() => m_list?.Rebuild(shopWindow: true);

    /// <summary>Counts the balance up on a coin change unless a reward list is pending.</summary>
    public void OnSaveChanged(int type)
    {
        if (type != 1 || !this.Exists() || !Node.ActiveInHierarchy || m_waitRefreshReward || myCoins == null) return;
        UITweenNumber.Create(myCoins, SaveManager.coins, 0.3f)?.SetFormatter("{0}");
    }

    /// <summary>The shop window's reaction to the end of a sale: no ads, or the goods' rewards in a reward list.</summary>
    public void OnBuy(GameGoodsConfig? goods, bool success)
    {
        if (goods == null || !success || !this.Exists() || !Node.ActiveInHierarchy) return;
        if (goods.id == 1)
        {
            SaveManager.removeAD = true;
            return;
        }
        // The bank's goods is granted by an open piggy node; only without one does the shop grant it, so it is granted once.
        if (goods.id == PiggyNode.GoodsId && PiggyNode.anyActive) return;
        m_waitRefreshReward = true;
        var rewards = Items.ClaimRewards(goods);
        RewardWindow.Open(2, rewards ?? new Dictionary<int, int>(), AfterRewardList, null);
        if (goods.id == FlashGiftModel.CurID)
        {
            FlashGiftModel.BuySuccess();
            RebuildShopList();
        }
    }

    private void AfterRewardList()
    {
        if (!this.Exists()) return;
        m_waitRefreshReward = false;
        if (myCoins != null && myCoins.Node.GetComponent<UITweenNumber>() is not { counting: true })
            myCoins.text = SaveManager.coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Flies coins from the closing reward list to the balance, at both reports of its close.</summary>
    public void OnRewardWindowClose(RewardWindow? window, bool animation, Dictionary<int, int>? items)
    {
        if (!this.Exists() || !Node.ActiveInHierarchy) return;
        m_waitRefreshReward = false;
        if (items == null) return;
        foreach (var id in items.Keys)
        {
            if (id <= 0 || Items.GetItemConfig(id) == null || id != SaveManager.coinItemId) continue;
            var from = window?.GetRewardNode(id)?.Node;
            if (from == null || myGoldIcon == null) continue;
            var p = from.Position;
            Util.FlyCommon(Util.FlyType.Coin, new System.Numerics.Vector2(p.X, p.Y), 0.8f, GameManager.nextCombo - 1, myGoldIcon.Node, OnFlyCoin,
                1.2f, 0.3f, 1.8f, 0.7f, 0.3f, false);
        }
    }

    /// <summary>A landed coin: the coin sound, and with the last one the balance counts up.</summary>
    public void OnFlyCoin(bool last)
    {
        Audios.Play(210, 0);
        if (last && myCoins != null) UITweenNumber.Create(myCoins, SaveManager.coins, 0.3f)?.SetFormatter("{0}");
    }
}
