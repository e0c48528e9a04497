using System.Globalization;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>The piggy bank: fills with the coins of won levels up to its capacity and, once full, sells its content as goods 13.</summary>
public sealed class PiggyNode : Component
{
    /// <summary>The bank's goods id.</summary>
    public const int GoodsId = 13;

    private static readonly List<PiggyNode> s_enabled = new();

    /// <summary>Buy button, shown only when full.</summary>
    public Button? Button_Buy;

    /// <summary>The same button without action, shown while not full.</summary>
    public Button? Button_Buy1;

    /// <summary>Coins in the bank, on the slider's handle.</summary>
    public Text? CurText;

    /// <summary>Capacity.</summary>
    public Text? TargetText;

    /// <summary>Price text of goods 13.</summary>
    public Text? PriceText;

    /// <summary>The same price text on the inactive twin.</summary>
    public Text? PriceText1;

    /// <summary>Fill: coins over capacity.</summary>
    public Slider? slider;

    /// <summary>Bank count when the node was refreshed.</summary>
    public int curValue;

    /// <summary>Bank count after the coins being added.</summary>
    public int newValue;

    /// <summary>Capacity (constant 10).</summary>
    public int max;

    /// <summary>The bank while filling.</summary>
    public Animator? PiggyBank;

    /// <summary>The full bank and its opening.</summary>
    public Animator? PiggyBankReward;

    /// <summary>Description (constant 60 or 61).</summary>
    public Text? DesText;

    /// <summary>Player's coin balance beside the node, when its parent has one.</summary>
    public Text? MyGold;

    /// <summary>Target of coin flights beside the node, when its parent has one.</summary>
    public Node? MyGoldIcon;

    /// <summary>A reward list of the bank is pending.</summary>
    public bool m_waitRefreshReward;

    private bool m_bound;

    /// <summary>Whether an enabled piggy node's object is active: it then grants the bank's goods.</summary>
    public static bool anyActive
    {
        get
        {
            foreach (var node in s_enabled)
            {
                if (node.Exists() && node.Node.ActiveInHierarchy) return true;
            }
            return false;
        }
    }

    /// <inheritdoc />
    protected override void Awake() => Bind();

    private void Bind()
    {
        if (m_bound) return;
        m_bound = true;
        Button_Buy = Node.Find("Btn_Buy")?.GetComponent<Button>();
        Button_Buy1 = Node.Find("Btn_NoBuy")?.GetComponent<Button>();
        CurText = Node.Find("Slider/Handle Slide Area/Handle/CurrentText")?.GetComponent<Text>();
        TargetText = Node.Find("Slider/TargetText")?.GetComponent<Text>();
        PriceText = Node.Find("Btn_Buy/PriceText")?.GetComponent<Text>();
        PriceText1 = Node.Find("Btn_NoBuy/PriceText")?.GetComponent<Text>();
        slider = Node.Find("Slider")?.GetComponent<Slider>();
        PiggyBank = Node.Find("PiggyBank")?.GetComponent<Animator>();
        PiggyBankReward = Node.Find("PiggyBankReward")?.GetComponent<Animator>();
        DesText = Node.Find("Text")?.GetComponent<Text>();
        var parent = Node.Parent;
        var gold = parent?.Find("MyGold/GoldNumberText")?.GetComponent<Text>();
        var icon = parent?.Find("MyGold/Icon");
        if (gold != null && icon != null)
        {
            MyGold = gold;
            MyGoldIcon = icon;
            MyGold.text = SaveManager.coins.ToString(CultureInfo.InvariantCulture);
        }
        // Banks authored without states get the clips made in code.
        if (PiggyBank != null) PiggyBank.runtimeAnimatorController ??= PiggyClips.FillingController();
        if (PiggyBankReward != null) PiggyBankReward.runtimeAnimatorController ??= PiggyClips.RewardController();
        SetAnimators(false);
        PiggyBank?.Node.SetActive(false);
        PiggyBankReward?.Node.SetActive(false);
        Button_Buy.AddListener(OnClickBuy);
        // The price stands on the bank before it is full too, so a press there answers with how the bank fills.
        Button_Buy1.AddListener(OnClickNotFull);
    }

    private static void OnClickNotFull() => PopMsgWindow.Open(9, null, null, true, GameConfigManager.GetConst(61));

    private void SetAnimators(bool on)
    {
        if (PiggyBank != null) PiggyBank.Enabled = on;
        if (PiggyBankReward != null) PiggyBankReward.Enabled = on;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Bind();
        s_enabled.Remove(this);
        s_enabled.Add(this);
        SaleProxy.onBuy -= OnBuy;
        SaleProxy.onBuy += OnBuy;
        RewardWindow.onClose -= OnRewardWindowClose;
        RewardWindow.onClose += OnRewardWindowClose;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        SaleProxy.onBuy -= OnBuy;
        RewardWindow.onClose -= OnRewardWindowClose;
    }

    /// <summary>The bank count after adding coins: never above the capacity.</summary>
    public static int Fill(int current, int add, int capacity) => Math.Min(capacity, current + add);

    /// <summary>Shows the bank and adds coins to it; the saved count takes the new value at once, before the fill animation runs.</summary>
    public void Refresh(int addCount)
    {
        Bind();
        curValue = SaveManager.curPigCount;
        max = GameConfigManager.GetConst<int>(10);
        newValue = Fill(curValue, addCount, max);
        RefreshCur();
        if (addCount != 0)
        {
            if (curValue < max)
            {
                PiggyBankReward?.Node.SetActive(false);
                PiggyBank?.Node.SetActive(true);
                UpdateLevelProgress(newValue >= max);
            }
            else
            {
                PiggyBankReward?.Node.SetActive(true);
                PiggyBank?.Node.SetActive(false);
            }
            SaveManager.curPigCount = newValue;
            return;
        }
        if (curValue < max)
        {
            PiggyBank?.Node.SetActive(true);
            PiggyBankReward?.Node.SetActive(false);
        }
        else
        {
            PiggyBankReward?.Node.SetActive(true);
            PiggyBankReward?.Node.Find("Pig").SafeActive(true);
            PiggyBank?.Node.SetActive(false);
        }
    }

    private void RefreshCur()
    {
        SetAnimators(false);
        SetText(TargetText, max.ToString(CultureInfo.InvariantCulture));
        var price = StoreProxy.RequestPrice(GameManager.shopConfigs.TryGetValue(GoodsId, out var shop) ? shop : null);
        SetText(PriceText, price);
        SetText(PriceText1, price);
        SetText(CurText, curValue.ToString(CultureInfo.InvariantCulture));
        if (slider != null) slider.value = max > 0 ? (float)curValue / max : 0f;
        ShowState(curValue);
    }

    private void ShowState(int value)
    {
        var full = value >= max;
        SetText(DesText, GameConfigManager.GetConst(full ? 60 : 61));
        Button_Buy.SafeActive(full);
        Button_Buy1.SafeActive(!full);
    }

    private static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }

    private void UpdateLevelProgress(bool full)
    {
        if (PiggyBank != null) PiggyBank.Enabled = true;
        DelayEvents.Add(() => Audios.Play(215, 0), 0.5);
        StartRoutine(Util.PlayAnimation(PiggyBank, "PiggyBank_collection", full ? "PiggyBankFull" : null, () =>
        {
            if (this.Exists()) ShowState(newValue);
        }));
        if (CurText != null) UITweenNumber.Create(CurText, newValue, 3.5f)?.SetFormatter("{0}");
        if (slider != null)
        {
            var s = slider;
            var to = max > 0 ? (float)newValue / max : 0f;
            Tweens.To(() => s.value, v => { if (s.Exists()) s.value = v; }, to, 3.5f).target = s;
        }
    }

    /// <summary>The buy button: hands goods 13 to the host's sale and takes no clicks for 2 s.</summary>
    public void OnClickBuy()
    {
        if (Button_Buy != null) Button_Buy.interactable = false;
        DelayEvents.Add(() =>
        {
            if (Button_Buy.Exists()) Button_Buy!.interactable = true;
        }, 2.0);
        GameManager.goodsConfig.TryGetValue(GoodsId, out var goods);
        StoreSale.Buy(goods);
    }

    /// <summary>The bank's purchase: grants goods 13's rewards, empties the bank in the same step, then plays the opening and lists the rewards.</summary>
    public void OnBuy(GameGoodsConfig? goods, bool success)
    {
        if (!this.Exists() || !Node.ActiveInHierarchy || goods == null || !success || goods.id != GoodsId) return;
        m_waitRefreshReward = true;
        var home = Window.Get<StartWindow>();
        if (home != null) home.m_waitRefreshReward = true;
        var rewards = Items.ClaimRewards(goods) ?? new Dictionary<int, int>();
        // Paid out and emptied together, so a quit during the opening never leaves a paid bank full.
        SaveManager.curPigCount = 0;
        PiggyBankReward?.Node.SetActive(true);
        PiggyBank?.Node.SetActive(false);
        if (PiggyBankReward != null) PiggyBankReward.Enabled = true;
        Audios.Play(216, 0);
        if (Button_Buy != null) Button_Buy.interactable = false;
        StartRoutine(Util.PlayAnimation(PiggyBankReward, "PiggyBank_open", null, () =>
        {
            if (!this.Exists()) return;
            if (Button_Buy != null) Button_Buy.interactable = true;
            ResetBank();
            RewardWindow.Open(2, rewards, null, null);
        }));
    }

    private void ResetBank()
    {
        SaveManager.curPigCount = 0;
        DelayEvents.Add(() =>
        {
            if (!this.Exists()) return;
            PiggyBank?.Node.Find("NormalState/pig")?.GetComponent<Image>().SetAtlas("PiggyBank_Anim_StateNormal_Complete_1");
            Refresh(0);
        }, 0.5);
    }

    /// <summary>Flies coins from the closing reward list to the balance beside the node.</summary>
    public void OnRewardWindowClose(RewardWindow? window, bool animation, Dictionary<int, int>? items)
    {
        if (!this.Exists() || !Node.ActiveInHierarchy) return;
        m_waitRefreshReward = false;
        if (items == null) return;
        foreach (var id in items.Keys)
        {
            if (id <= 0 || Items.GetItemConfig(id) == null || id != SaveManager.coinItemId || MyGold == null) continue;
            var from = window?.GetRewardNode(id)?.Node;
            if (from == null) continue;
            var p = from.Position;
            Util.FlyCommon(Util.FlyType.Coin, new System.Numerics.Vector2(p.X, p.Y), 0.8f, 5, MyGoldIcon, OnFlyCoin, 1.2f, 0.3f, 1.8f, 0.7f, 0.3f, false);
        }
    }

    /// <summary>A landed coin: the coin sound, and with the last one the balance counts up.</summary>
    public void OnFlyCoin(bool last)
    {
        Audios.Play(210, 0);
        if (last && MyGold != null) UITweenNumber.Create(MyGold, SaveManager.coins, 0.3f)?.SetFormatter("{0}");
    }
}
