using System.Globalization;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>The no-ads offer: buys goods 1 for good, or counts watched advertisements towards an ad-free period.</summary>
public sealed class AdsContrlWindow : Window
{
    private const long DayMilliseconds = 86_400_000L;

    private Button? BuyButton;
    private Button? WatchButton;
    private Text? PriceText;
    private Text? CountText;
    private Text? TimeText;

    /// <summary>Given by the opener; run when the window closes.</summary>
    public Action? mClose;

    private float time = -1f;
    private int m_lastSeconds = -1;

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        BuyButton = Node.AddButtonListener(OnClickBuy, "Root/Content/BuyNoAds/BtnBuy");
        WatchButton = Node.AddButtonListener(OnClickAD, "Root/Content/WatchNoAds/BtnBuy");
        PriceText = Node.Find("Root/Content/BuyNoAds/BtnBuy/Text_Price")?.GetComponent<Text>();
        CountText = Node.Find("Root/Content/WatchNoAds/BtnBuy/Text_2")?.GetComponent<Text>();
        TimeText = Node.Find("Root/Content/NoAdsTime/TextBG/TextTime")?.GetComponent<Text>();
        m_timeLine = Node.Find("Root/Content/NoAdsTime");
        Node.AddButtonCloseListener(CloseDestroy, "Root/Content/Btn_Close");
    }

    /// <summary>Stores the close callback and shows price, count and time.</summary>
    public void Refresh(Action? onClose)
    {
        mClose = onClose;
        if (PriceText != null) PriceText.text = StoreProxy.RequestPrice(GameManager.shopConfigs.TryGetValue(1, out var shop) ? shop : null);
        ClearTime();
        RefreshCount();
        m_lastSeconds = -1;
        RefreshTime();
    }

    /// <summary>Whether the watch count is due for its reset: never reset, or more than <paramref name="days"/> days since, in 64-bit milliseconds.</summary>
    public static bool CountExpired(long clearTime, long now, int days) => clearTime == 0 || now - clearTime > days * DayMilliseconds;

    /// <summary>The end of the ad-free period after the required advertisements: a new period from now, or added to one still running.</summary>
    public static long ExtendEnd(long endTime, long now, int seconds) => (endTime > now ? endTime : now) + seconds * 1000L;

    /// <summary>Whole seconds of the ad-free period left; 0 when over.</summary>
    public static int SecondsLeft(long endTime, long now) => endTime > now ? (int)Math.Min((endTime - now) / 1000, int.MaxValue) : 0;

    private void ClearTime()
    {
        var now = Util.GetTimeStamp();
        if (!CountExpired(SaveManager.noAdClearTime, now, GameConfigManager.GetConst<int>(12))) return;
        SaveManager.noAdCount = 0;
        SaveManager.noAdClearTime = Util.GetTimeStamp(Util.GetDate(now).Date);
    }

    private void OnClickBuy()
    {
        GameManager.goodsConfig.TryGetValue(1, out var goods);
        StoreSale.Buy(goods);
    }

    private void OnClickAD()
    {
        if (!ADProxy.RequestAD(ADProxy.ADPosition.NoAds, ADback, true)) ADback(true);
    }

    private void RefreshCount()
    {
        var need = GameConfigManager.GetConst<int>(11);
        if (CountText != null) CountText.text = string.Create(CultureInfo.InvariantCulture, $"{SaveManager.noAdCount}/{GameConfigManager.GetConst(11)}");
        if (WatchButton != null) WatchButton.interactable = SaveManager.noAdCount < need;
    }

    private void RefreshTime()
    {
        var seconds = SecondsLeft(SaveManager.noAdEndTime, Util.GetTimeStamp());
        if (seconds == m_lastSeconds) return;
        m_lastSeconds = seconds;
        if (TimeText != null) TimeText.text = Util.ConvertHourDuration(seconds);
        // The line tells the ad-free time left; with none running it would only read "00:00:00".
        m_timeLine.SafeActive(seconds > 0);
    }

    private Node? m_timeLine;

    /// <summary>Counts a watched advertisement; the last required one starts or extends the ad-free period.</summary>
    public void ADback(bool success)
    {
        if (!success) return;
        SaveManager.noAdCount += 1;
        RefreshCount();
        if (SaveManager.noAdCount < GameConfigManager.GetConst<int>(11)) return;
        SaveManager.noAdEndTime = ExtendEnd(SaveManager.noAdEndTime, Util.GetTimeStamp(), GameConfigManager.GetConst<int>(108));
        m_lastSeconds = -1;
        RefreshTime();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        time -= Time.DeltaTime;
        if (time > 0f) return;
        RefreshTime();
        time = 1f;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        SaleProxy.onBuy -= OnBuy;
        SaleProxy.onBuy += OnBuy;
    }

    /// <inheritdoc />
    protected override void OnDisable() => SaleProxy.onBuy -= OnBuy;

    /// <summary>Closes the offer once the no-ads goods was bought.</summary>
    public void OnBuy(GameGoodsConfig? goods, bool success)
    {
        if (this.Exists() && Node.ActiveInHierarchy && goods != null && success && goods.id == 1) CloseDestroy();
    }

    /// <inheritdoc />
    protected override void OnClose(bool animation) => mClose?.Invoke();
}
