using System.Globalization;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Ui;
using Moxaro.Game.Play;
using ADPosition = Moxaro.Game.Foundation.ADProxy.ADPosition;
using Reason = Moxaro.Game.Foundation.ItemProxy.ItemChangeReason;

namespace Moxaro.Game.UI;

/// <summary>The ten numbered dialogs (0 Settings to 9 Info) in one window type; <see cref="PopWindow"/> and <see cref="PopMsgWindow"/> are its two instances.</summary>
public abstract class PopDialog<T> : Window where T : PopDialog<T>, new()
{
    /// <summary>Titles by type.</summary>
    public static readonly string[] m_titles = { "Settings", "Win", "Timeout", "Pause", "Get Energy", "Get Coins", "Get Match", "Get Time", "Rate", "" };

    private static readonly string[] s_contentNames = { "Settings", "Win", "Lose", "Pause", "Energy", "Coin", "AutoMatch", "AddTime", "RateUS", "Info" };

    /// <summary>Goods of the Timeout dialog's advertisement coins.</summary>
    public const int adCoinsGoods = 90002;

    /// <summary>Levels up to this id give the Win bonus without an advertisement.</summary>
    public const int freeBonusLevel = 10003;

    /// <summary>Opens the piggy bank with the level's coins and runs the continuation once it is done; none, or false, when no piggy bank window is available.</summary>
    public static Func<int, Action, bool>? openPiggyBank;

    /// <summary>Current dialog type.</summary>
    public int m_type = -1;

    /// <summary>The caller's close action; run once when the dialog has closed.</summary>
    public Action? m_onClose;

    /// <summary>Message given to type 9.</summary>
    public string? InfoText;

    /// <summary>A reward grant is on its way; the Lose panel's balance is not counted up by save changes meanwhile.</summary>
    public bool m_waitRefreshReward;

    /// <summary>The dialog offers an advertisement (the Ad button is the shown one).</summary>
    public bool m_ad;

    /// <summary>Configuration constant ids of the amounts of types 4 to 7.</summary>
    public readonly int[] m_textGetConst = { 100, 101, 106, 107 };

    internal Text? m_textTitle, m_textOK, m_textWinReward, m_textAdReward, m_textCoinReward, m_textCoinCost, m_textInfo, m_textVersion, m_textPlayerID;
    internal Text? m_LosemyCoins, m_LoseadGetCoins, m_LoseadCount;
    internal Node? m_AdRewardIcon, m_LoseAd;
    private Node? m_ribbon, m_adStar, m_adLabel;
    internal RectTransform? m_LoseIcon, m_buttons, m_audioOn, m_audioOff, m_shakeOn, m_shakeOff;
    internal readonly Text?[] m_textGet = new Text?[4];
    internal readonly Button?[] m_btns = new Button?[3];
    internal readonly RectTransform?[] m_contents = new RectTransform?[10];
    internal Button? m_btnNo, m_btnClose;
    private bool m_holdsPause;

    /// <summary>The type of the registered, active dialog of this window type, else -1.</summary>
    public static int OpendType
    {
        get
        {
            var w = Get<T>();
            return w != null && w.Node.ActiveInHierarchy ? w.m_type : -1;
        }
    }

    // Each window type waits on its own key, so a message over a dialog leaves the dialog's wait alone.
    private static readonly string noThanksKey = typeof(T).Name == "PopWindow" ? "DelayNoThanks" : "DelayNoThanks_" + typeof(T).Name;

    /// <summary>The advertisement mark of the Ad button is bound and hidden on the first levels.</summary>
    protected virtual bool bindsAdMark => true;

    /// <summary>Shows dialog <paramref name="type"/>; types outside 0..9 are ignored and never complete. <paramref name="onClose"/> runs once after the dialog has closed.</summary>
    public static void Open(int type, Action? onClose = null, Action<T?>? onComplete = null, bool animation = true, string? infoText = null)
    {
        if (type < 0 || type > 9) return;
        void Show()
        {
            Window.Open<T>(w =>
            {
                if (w == null)
                {
                    // Nothing the player could change was shown: the caller goes on as after a close.
                    Logger.Error("Failed to open dialog [{0}] of type [{1}]; continuing as closed.", typeof(T).Name, type);
                    onClose?.Invoke();
                    onComplete?.Invoke(null);
                    return;
                }
                w.SetType(type, onClose, infoText);
                onComplete?.Invoke(w);
            }, animation);
        }
        if (type == 3 || type == 1)
        {
            var position = type == 3 ? ADPosition.LevelPuase : ADPosition.LevelComplete;
            if (ADProxy.RequestAD(position, _ => Show(), true)) return;
        }
        Show();
    }

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_textTitle = this.GetComponent<Text>("Root/Content/TitleText");
        m_textOK = this.GetComponent<Text>("Root/Content/Buttons/Btn_OK/OK");
        m_textWinReward = this.GetComponent<Text>("Root/Content/Center/Win/Text");
        m_textAdReward = this.GetComponent<Text>("Root/Content/Buttons/Btn_Ad/ButtonIcon_Advertising/__GetNumber");
        if (bindsAdMark) m_AdRewardIcon = Node.Find("Root/Content/Buttons/Btn_Ad/ButtonIcon_Advertising/__icon");
        m_textCoinReward = this.GetComponent<Text>("Root/Content/Buttons/Btn_Coin/ButtonIcon_Coin/__GetNumber");
        m_textCoinCost = this.GetComponent<Text>("Root/Content/Buttons/Btn_Coin/ButtonIcon_Coin/__ForNumber");
        m_textInfo = this.GetComponent<Text>("Root/Content/Center/Info/Text");
        m_ribbon = Node.Find("Root/Content/Ribbon");
        m_adStar = Node.Find("Root/Content/Buttons/Btn_Ad/ButtonIcon_Advertising/__Star");
        m_adLabel = Node.Find("Root/Content/Buttons/Btn_Ad/ButtonIcon_Advertising/__Label");
        m_textVersion = this.GetComponent<Text>("Root/Content/Center/Settings/Info/Version/Text");
        m_textPlayerID = this.GetComponent<Text>("Root/Content/Center/Settings/Info/PlayerID/Text");
        m_audioOn = this.GetComponent<RectTransform>("Root/Content/Center/Settings/Btn_Voice/__Icon_VoiceOpen");
        m_audioOff = this.GetComponent<RectTransform>("Root/Content/Center/Settings/Btn_Voice/__Icon_VoiceClose");
        m_shakeOn = this.GetComponent<RectTransform>("Root/Content/Center/Settings/Btn_Shake/__Icon_ShakeOpen");
        m_shakeOff = this.GetComponent<RectTransform>("Root/Content/Center/Settings/Btn_Shake/__Icon_ShakeClose");
        m_textGet[0] = this.GetComponent<Text>("Root/Content/Center/Energy/Text");
        m_textGet[1] = this.GetComponent<Text>("Root/Content/Center/Coin/Text");
        m_textGet[2] = this.GetComponent<Text>("Root/Content/Center/AutoMatch/Text");
        m_textGet[3] = this.GetComponent<Text>("Root/Content/Center/AddTime/Text");
        m_btns[0] = this.GetComponent<Button>("Root/Content/Buttons/Btn_OK");
        m_btns[1] = this.GetComponent<Button>("Root/Content/Buttons/Btn_Coin");
        m_btns[2] = this.GetComponent<Button>("Root/Content/Buttons/Btn_Ad");
        m_btnNo = this.GetComponent<Button>("Root/Content/Btn_No/Image");
        m_btnClose = this.GetComponent<Button>("Root/Content/Btn_Close");
        m_buttons = this.GetComponent<RectTransform>("Root/Content/Buttons");
        for (var i = 0; i < 10; i++) m_contents[i] = this.GetComponent<RectTransform>("Root/Content/Center/" + s_contentNames[i]);
        var lose = m_contents[2];
        m_LosemyCoins = lose?.Node.GetComponent<Text>("MyGold/GoldNumberText");
        m_LoseIcon = lose?.Node.GetComponent<RectTransform>("MyGold/Icon");
        m_LoseadGetCoins = lose?.Node.GetComponent<Text>("BtnAdvertising/GoldNumberText");
        m_LoseadCount = lose?.Node.GetComponent<Text>("BtnAdvertising/Icon/numberText");
        m_LoseAd = lose?.Node.Find("BtnAdvertising");

        m_btnClose.AddCloseListener(() => OnClickClose(m_type));
        m_btnNo.AddCloseListener(() => OnClickClose(m_type));
        m_btns[0].AddListener(OnClickOK);
        m_btns[1].AddListener(OnClickCoin);
        m_btns[2].AddListener(OnClickAD);
        m_LoseAd?.GetComponent<Button>().AddListener(OnClickAD);
        this.GetComponent<Button>("Root/Content/Center/Pause/Btn_Shake").AddListener(OnClickRestart);
        this.GetComponent<Button>("Root/Content/Center/Pause/Btn_Voice").AddListener(() => GameManager.ReturnToStart(null, false));
        this.GetComponent<Button>("Root/Content/Center/Settings/Btn_Voice").AddListener(OnClickAudio);
        this.GetComponent<Button>("Root/Content/Center/Settings/Btn_Shake").AddListener(OnClickShake);
        this.GetComponent<Button>("Root/Content/Center/Settings/Info/Version").AddListener(() => Application.Clipboard = GameProxy.RequestVersion());
        this.GetComponent<Button>("Root/Content/Center/Settings/Info/PlayerID").AddListener(() => Application.Clipboard = GameProxy.RequestPlayerID());
        Node.Find("Root/Content/Buttons/Btn_Ad/ButtonIcon_Advertising/__ForNumber").SafeActive(false);
        RefreshSwitches();
    }

    /// <summary>Shows the dialog of <paramref name="type"/>, replacing an earlier close action without running it.</summary>
    public void SetType(int type, Action? onClose, string? infoText)
    {
        m_type = type;
        m_onClose = onClose;
        InfoText = infoText;
        if (m_textTitle != null) m_textTitle.text = m_titles[type];
        // A dialog without a title (the plain message) shows no empty ribbon.
        m_ribbon.SafeActive(m_titles[type].Length > 0);
        if (m_textOK != null) m_textOK.text = type == 8 ? "Rate" : "OK";
        for (var i = 0; i < m_contents.Length; i++) m_contents[i].SafeActive(i == type);
        m_buttons.SafeActive(type != 3);
        m_textAdReward.SafeActive(true);
        m_textCoinReward.SafeActive(true);
        m_AdRewardIcon.SafeActive(true);
        m_adStar.SafeActive(false);
        m_adLabel.SafeActive(false);

        if (!GameManager.ended && !GameManager.isStartScene && !m_holdsPause)
        {
            m_holdsPause = true;
            GameManager.HoldPause(this);
        }

        var b = 0;
        switch (type)
        {
            case 0:
                m_textVersion.SetFormat("{0}", GameProxy.RequestVersion());
                m_textPlayerID.SetFormat("ID: {0}", GameProxy.RequestPlayerID());
                // The OK belongs to a host service; a host without one (the desktop) shows no button that does nothing.
                if (UIProxy.settingsService is { } service)
                {
                    if (m_textOK != null) m_textOK.text = service.Label;
                }
                else b = -1;
                break;
            case 1:
            {
                var m = Const(102);
                // The extra stars the Ad button grants, shown with their icon.
                m_adStar.SafeActive(true);
                m_textWinReward.SetFormat("x{0}", GameManager.totalStar);
                m_textAdReward.SetFormat("+{0}", m * GameManager.totalStar);
                if (bindsAdMark && GameManager.cachedLevel <= freeBonusLevel) m_AdRewardIcon.SafeActive(false);
                Audios.Play(204);
                b = m > 0 ? 2 : 0;
                break;
            }
            case 2:
                m_textCoinReward.SetFormat("+{0}s", Const(104));
                m_textCoinCost.SetFormat("{0}", Const(105));
                m_LosemyCoins.SetFormat("{0}", SaveManager.coins);
                SaleProxy.onBuy -= OnBuy;
                SaleProxy.onBuy += OnBuy;
                SaveProxy.onSaveChanged -= OnSaveChanged;
                SaveProxy.onSaveChanged += OnSaveChanged;
                RewardWindow.onClose -= OnRewardWindowClose;
                RewardWindow.onClose += OnRewardWindowClose;
                RefreshLoseAD();
                Audios.Play(205);
                b = 1;
                break;
            case 4:
            case 5:
                m_textGet[type - 4].SetFormat("x{0}", Const(m_textGetConst[type - 4]));
                m_textAdReward.SafeActive(false);
                // The amount stands in the panel above; the button says the offer costs nothing but watching.
                m_adLabel.SafeActive(true);
                b = 2;
                break;
            case 6:
            case 7:
            {
                var n = Const(m_textGetConst[type - 4]);
                m_textGet[type - 4].SetFormat("x{0}", n);
                m_textCoinCost.SetFormat("{0}", n * (Items.GetFirstConfig(type == 6 ? ItemType.AutoMatch : ItemType.AddTime)?.cost ?? 0));
                m_textAdReward.SafeActive(false);
                m_textCoinReward.SafeActive(false);
                b = 1;
                break;
            }
            case 9:
                if (m_textInfo != null) m_textInfo.text = infoText ?? string.Empty;
                break;
        }
        for (var i = 0; i < m_btns.Length; i++) m_btns[i].SafeActive(i == b);
        m_ad = b == 2;
        m_btnNo?.Node.Parent.SafeActive(false);
        m_btnClose.SafeActive(!m_ad && type != 9);
        DelayEvents.Remove(noThanksKey);
        if (m_ad)
        {
            DelayEvents.Add(() =>
            {
                if (!this.Exists() || !Node.ActiveInHierarchy) return;
                m_btnNo?.Node.Parent.SafeActive(m_ad);
            }, 3.0, noThanksKey);
        }
    }

    /// <summary>The close and no-thanks buttons of dialog <paramref name="t"/>: giving up, the plain win, the message rule; then the dialog closes when still of that type.</summary>
    public void OnClickClose(int t)
    {
        switch (t)
        {
            case 9:
                OnCloseInfo();
                break;
            case 2:
                RewardWindow.onClose -= OnRewardWindowClose;
                SaveProxy.onSaveChanged -= OnSaveChanged;
                SaleProxy.onBuy -= OnBuy;
                GameManager.SaveResult(0);
                if (!ADProxy.RequestAD(ADPosition.LevelComplete, _ => OpenLose(), true)) OpenLose();
                break;
            case 1:
                FinishWin(0);
                break;
        }
        if (t == m_type) Close();
    }

    /// <summary>What closing the Info dialog does besides closing.</summary>
    protected virtual void OnCloseInfo() { }

    /// <summary>Books the win with <paramref name="extraStars"/> and goes home, through the piggy bank when the level pays coins into it.</summary>
    protected static void FinishWin(int extraStars)
    {
        void Done()
        {
            GameManager.SaveResult(extraStars);
            GameManager.ReturnToStart(null, false);
        }
        var coins = GameManager.cachedConfig?.levelcoin ?? 0;
        if (coins <= 0)
        {
            Done();
            return;
        }
        // The piggy bank waits for the player; a quit meanwhile still books what the win was granted.
        GameManager.grantedExtraStars = extraStars;
        var open = openPiggyBank;
        if (open == null || !open(coins, Done))
        {
            Logger.Error("Failed to open the piggy bank window; the win goes on without it.");
            Done();
        }
    }

    private static void OpenLose() => Window.Open<LoseWindow>(w =>
    {
        if (w == null) Logger.Error("Failed to open the lose window.");
    });

    private void OnClickOK()
    {
        switch (m_type)
        {
            case 8:
                GameProxy.onRateUs?.Invoke();
                OnClickClose(8);
                break;
            case 0:
                // The settings' OK goes to the host's service; it never closes the dialog.
                UIProxy.settingsService?.Run();
                break;
            default:
                OnClickClose(m_type);
                break;
        }
    }

    private void OnClickAD()
    {
        var t = m_type;
        if (t == 2)
        {
            m_waitRefreshReward = true;
            GameManager.goodsConfig.TryGetValue(adCoinsGoods, out var g);
            void Report(bool watched)
            {
                if (watched) SaleProxy.onBuy?.Invoke(g!, true);
                // An advertisement that was not watched grants nothing, so the balance has nothing to wait for.
                else m_waitRefreshReward = false;
            }
            if (!ADProxy.RequestAD(ADPosition.GetCoins, Report, true)) Report(true);
            return;
        }
        if (t == 1 && bindsAdMark && GameManager.cachedLevel <= freeBonusLevel)
        {
            OnADCallback(t, true);
            return;
        }
        var (position, reward, count) = GetADPosition(t);
        if (!ADProxy.RequestADReward(position, reward, count, r => OnADCallback(t, r), true)) OnADCallback(t, true);
    }

    private void OnADCallback(int t, bool result)
    {
        if (!result)
        {
            OnClickClose(t);
            return;
        }
        var (position, _, count) = GetADPosition(t);
        switch (t)
        {
            case 1:
            {
                var k = Const(102);
                if (k < 2) k = 1;
                FinishWin(k * GameManager.totalStar);
                break;
            }
            case 4:
                SaveManager.AddEnergy(count, Reason.AD, true, position.ToString());
                break;
            case 5:
                SaveManager.AddCoin(count, Reason.AD, position.ToString());
                break;
        }
        if (t == m_type) Close();
    }

    /// <summary>The advertisement position, reward kind and count of a dialog type.</summary>
    public static (ADPosition position, ItemType reward, int count) GetADPosition(int type) => type switch
    {
        1 => (ADPosition.LevelResultWin, ItemType.None, 0),
        2 => (ADPosition.GetCoins, ItemType.None, 0),
        4 => (ADPosition.GetEnergy, ItemType.Energy, Const(100)),
        5 => (ADPosition.GetCoins, ItemType.Coin, Const(101)),
        6 => (ADPosition.GetItem, ItemType.AutoMatch, Const(106)),
        7 => (ADPosition.GetItem, ItemType.AddTime, Const(107)),
        _ => (ADPosition.Unknow, ItemType.None, 0),
    };

    private void OnClickCoin()
    {
        var t = m_type;
        if (t != 2 && t != 6 && t != 7)
        {
            Close();
            return;
        }
        var (_, reward, count) = GetADPosition(t);
        var price = t == 2 ? Const(105) : count * (Items.GetFirstConfig(reward)?.cost ?? 0);
        Util.TryCostCoins(price, _ =>
        {
            if (m_type == t) Close();
            if (t == 2) GameManager.RetryLevel(Const(104));
            else Items.SetItemTypeCount(reward, count, Reason.Buy, true, GameManager.cachedLevel.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>Shows the advertisement-coins button while goods 90002 has purchases left.</summary>
    public void RefreshLoseAD()
    {
        GameManager.goodsConfig.TryGetValue(adCoinsGoods, out var goods);
        var left = goods == null ? -1 : GameManager.GetGoodsCount(goods);
        m_LoseAd.SafeActive(left > 0);
        if (left <= 0) return;
        m_LoseadCount.SetFormat("{0}", left);
        var rewards = Util.ParseMap<int, int>(goods!.rewards);
        var amount = 0;
        foreach (var v in rewards.Values)
        {
            amount = v;
            break;
        }
        m_LoseadGetCoins.SetFormat("{0}", amount);
    }

    private void OnBuy(GameGoodsConfig goods, bool success)
    {
        if (!Node.ActiveInHierarchy || goods == null || goods.id != adCoinsGoods || !success) return;
        m_waitRefreshReward = true;
        RewardWindow.Open(2, Items.ClaimRewards(goods), null, null);
    }

    private void OnSaveChanged(int code)
    {
        if (!this.Exists() || !Node.ActiveInHierarchy) return;
        if (code == 12) RefreshLoseAD();
        else if (code == 1 && !m_waitRefreshReward) UITweenNumber.Create(m_LosemyCoins, SaveManager.coins, 0.3f, true);
    }

    private void OnRewardWindowClose(RewardWindow window, bool animation, Dictionary<int, int> items)
    {
        if (!this.Exists() || !Node.ActiveInHierarchy) return;
        m_waitRefreshReward = false;
        foreach (var id in items.Keys)
        {
            if (id <= 0 || Items.GetItemConfig(id) == null || id != 30002) continue;
            var from = window.GetRewardNode(id);
            if (from == null) continue;
            var p = from.Node.Position;
            Util.FlyCommon(Util.FlyType.Coin, new System.Numerics.Vector2(p.X, p.Y), 0.8f, GameManager.nextCombo - 1, m_LoseIcon?.Node, OnFlyCoin, 1.2f, 0.3f, 1.8f, 0.7f, 0.3f, false);
        }
        RefreshLoseAD();
    }

    private void OnFlyCoin(bool last)
    {
        Audios.Play(210);
        if (last) UITweenNumber.Create(m_LosemyCoins, SaveManager.coins, 0.3f, true);
    }

    private void OnClickRestart()
    {
        GameManager.RestartLevel(restarted =>
        {
            if (!restarted) Open(3);
        }, true);
    }

    private void OnClickAudio()
    {
        AudioManager.muted = !AudioManager.muted;
        RefreshSwitches();
    }

    private void OnClickShake()
    {
        GameManager.shakeState = !GameManager.shakeState;
        RefreshSwitches();
    }

    private void RefreshSwitches()
    {
        var muted = AudioManager.muted;
        m_audioOn.SafeActive(!muted);
        m_audioOff.SafeActive(muted);
        m_shakeOn.SafeActive(GameManager.shakeState);
        m_shakeOff.SafeActive(!GameManager.shakeState);
    }

    /// <inheritdoc />
    protected override void OnClose(bool animation)
    {
        if (!animation) return;
        if (m_holdsPause)
        {
            m_holdsPause = false;
            GameManager.ReleasePause(this);
        }
        var close = m_onClose;
        m_onClose = null;
        close?.Invoke();
    }

    /// <summary>A configuration constant read as a whole number; 0 when missing.</summary>
    protected static int Const(int id) => GameConfigManager.tablesOrNull == null ? 0 : GameConfigManager.GetConst<int>(id);
}
