/*
 * Runs the home screen by resolving its nodes once in OnInitialize, resetting its state in OnOpen
 * and then following events from the save, sales, config and reward lists. SetPanel slides a strip
 * of panels with a tween whose start and complete listeners take and release a global input lock
 * and refresh the panel that arrives. Coin and energy labels follow OnSaveChanged, except while
 * m_waitRefreshReward is set, when the reward list's close reports bring them up to date. Opening
 * leads through SetStartPanel to SetInitializeState, which plays the star and level-track
 * catch-up. Update polls the energy timer, the notice marks and a lock left by a killed move.
 */
using System.Globalization;
using Moxaro.Engine.Ui;
using Reason = Moxaro.Game.Foundation.ItemProxy.ItemChangeReason;

namespace Moxaro.Game.UI;

/// <summary>The home screen between levels: energy, coins and star progress, the level track, and the strip of bank, start, shop and combo panels.</summary>
public sealed partial class StartWindow : Window
{
    /// <summary>Panel index of the piggy bank.</summary>
    public const int PanelBank = 0;

    /// <summary>Panel index of the start panel with Play.</summary>
    public const int PanelStart = 1;

    /// <summary>Panel index of the embedded shop.</summary>
    public const int PanelShop = 2;

    /// <summary>Panel index of the combo-skill list.</summary>
    public const int PanelCombo = 3;

    private const string HeartSprite = "Common_Heart_icon";
    private const string InfiniteHeartSprite = "Common_infiniteHeart_icon";

    private TweenBase? m_starAnimation;
    private DynamicImage? m_dynamicImage;
    private Image? m_icon;
    private Button? m_btnRemoveAD;
    private Button? m_btnCombo;
    private Text? m_textStar;
    private Image? m_starProgress;
    /// <summary>
    /// Name of the object last chosen for the unlock preview. An unchanged name skips the respawn,
    /// and a spawned object that arrives late is kept only when its name still matches.
    /// </summary>
    private string m_lastUnlock = string.Empty;
    /// <summary>
    /// The spawned preview object, owned by this screen: DestroyPreview destroys it before another
    /// takes its place.
    /// </summary>
    private Node? m_currentUnlock;
    /// <summary>
    /// Its value drives the track: the change handler turns it into the number of reached markers
    /// to show.
    /// </summary>
    private Slider? m_rewardSlider;
    /// <summary>
    /// This array and the two below run in parallel, one entry per marker, and InitializeTrack
    /// gives them the same length. Entries may be null where a node is missing. The length is also
    /// the number of levels in one track segment.
    /// </summary>
    private RectTransform?[] m_disabled = Array.Empty<RectTransform?>();
    private RectTransform?[] m_actived = Array.Empty<RectTransform?>();
    private RewardNode?[] m_rewardNodes = Array.Empty<RewardNode?>();
    private ScrollRect? m_shopScroll;
    private RectTransform? m_shopContent;

    /// <summary>The combo-skill list on the Combo panel.</summary>
    public ComboSkillUI? NodeCombo;

    private RectTransform? m_coinIcon;
    /// <summary>
    /// Names the destination as soon as SetPanel accepts it, so during a move it is already ahead
    /// of what is on screen.
    /// </summary>
    private int m_panel = PanelStart;
    private RectTransform? m_panelNode;
    /// <summary>
    /// The panels in child order under Content. The Panel constants are indices into it, so
    /// reordering those nodes changes which panel each constant shows.
    /// </summary>
    private RectTransform[] m_panels = Array.Empty<RectTransform>();
    private TweenBase? m_panelAnimation;
    private Image? m_energyIcon;
    private TweenBase? m_titleAnimation;
    private Button? m_btnAddEnergy;
    private Button? m_btnAddCoins;
    private RectTransform? m_effEnergy;
    private RectTransform? m_effCoins;
    /// <summary>
    /// Countdown seconds last written to the label. The value -1 matches no shown state and so
    /// forces the next write; the field below does the same for unlimited time.
    /// </summary>
    private int m_lastEnergyGetTime = -1;
    private int m_lastInfinitiEnergyGetTime = -1;
    private Text? m_textEnergy;
    private Text? m_textCoins;
    private Text? m_textCount;
    /// <summary>
    /// Sprite last set on the heart; null differs from both names, so the next SetHeart call
    /// applies its sprite.
    /// </summary>
    private string? m_heartSprite;

    /// <summary>A reward list is pending or open: coin and energy change reports leave the counters alone.</summary>
    public bool m_waitRefreshReward;

    /// <summary>The notice mark on the Bank button.</summary>
    public Node? BankPoint;

    /// <summary>The notice mark on the Combo button.</summary>
    public Node? ComboPoint;

    /// <summary>
    /// Seconds left until the notice marks are checked again. It starts at 0, so the first frame
    /// with elapsed time checks them.
    /// </summary>
    private float time;
    /// <summary>
    /// Last applied state of a notice mark: 1 shown, 0 hidden, -1 not yet applied. CheckMarks
    /// touches the node only when the state differs.
    /// </summary>
    private int m_bankMark = -1;
    private int m_comboMark = -1;

    // The strip's own hold on the global input lock: one count at most, released however the move ends.
    private bool m_panelLockHeld;

    /// <summary>The coin icon of the top bar, the default target of coin flights.</summary>
    public RectTransform? coinIcon => m_coinIcon;

    /// <summary>The current panel index.</summary>
    public int panel => m_panel;

    /// <summary>Whether the strip currently holds a count of the global input lock.</summary>
    public bool holdsPanelLock => m_panelLockHeld;

    /// <summary>Opens (or shows again) the home screen without animation.</summary>
    public static void Show(Action<StartWindow?>? onComplete = null) => Open(onComplete, animation: false);

    /// <inheritdoc />
    protected override string[] bottomInsetNodeNames => new[] { "Root/Panels" };

    /// <inheritdoc />
    protected override string[] portraitNodeNames => new[] { "Root/Panels" };

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_autoFit = true;
        m_noAnimation = true;

        m_titleAnimation = Node.Find("Root/TopGroup")?.GetComponent<TweenBase>();
        m_coinIcon = Node.Find("Root/TopGroup/CoinUI/Icon")?.rectTransform();
        m_energyIcon = Node.Find("Root/TopGroup/PowerUI/Icon")?.GetComponent<Image>();
        m_textEnergy = Node.Find("Root/TopGroup/PowerUI/TimeText")?.GetComponent<Text>();
        m_textCoins = Node.Find("Root/TopGroup/CoinUI/NumberText")?.GetComponent<Text>();
        m_textCount = Node.Find("Root/TopGroup/PowerUI/Icon/Count")?.GetComponent<Text>();
        m_effEnergy = Node.Find("Root/TopGroup/PowerUI/Icon/vfx_star_1")?.rectTransform();
        m_effCoins = Node.Find("Root/TopGroup/CoinUI/Icon/vfx_star_2")?.rectTransform();
        Node.AddButtonListener(() => GameManager.shell.OpenDialog(0, null), "Root/TopGroup/Btn_Setting");
        m_btnAddEnergy = Node.AddButtonListener(OnClickAddEnergy, "Root/TopGroup/PowerUI/Btn_Add");
        m_btnAddCoins = Node.AddButtonListener(OnClickAddCoins, "Root/TopGroup/CoinUI/Btn_Add");
        m_effEnergy.SafeActive(false);
        m_effCoins.SafeActive(false);
        BankPoint = Node.Find("Root/Panels/Content/Start/ShopGroup/Bank/Mark");
        ComboPoint = Node.Find("Root/Panels/Content/Start/ShopGroup/Combo/Mark");

        var content = Node.Find("Root/Panels/Content");
        m_panelNode = content?.rectTransform();
        m_panelAnimation = content?.GetComponent<TweenBase>();
        if (content != null)
        {
            // A child without a RectTransform is left out, so a panel's index is its place among
            // the children that have one.
            var panels = new List<RectTransform>();
            foreach (var child in content.Children)
            {
                var rt = child.rectTransform();
                if (rt != null) panels.Add(rt);
            }
            m_panels = panels.ToArray();
            Util.EnableAllChildren(content);
        }
        if (m_panelAnimation != null)
        {
            // SetPanel only starts the tween; these listeners take the input lock, then release
            // it, settle the strip and refresh the panel.
            m_panelAnimation.onStart.AddListener(OnPanelAnimationStart);
            m_panelAnimation.onComplete.AddListener(OnPanelAnimationComplete);
        }
        // The bar's entrance ends the catch-up: TitleStep plays it forward and this listener goes
        // on to the rating prompt. Without the tween, TitleStep calls the handler itself.
        m_titleAnimation?.onComplete.AddListener(OnTitleAnimation);

        // Removing before adding keeps a single subscription even if initialization runs again.
        // These events belong to types and outlive the window, so each one added here needs its
        // removal in OnRemoved.
        SaveProxy.onSaveChanged -= OnSaveChanged;
        SaveProxy.onSaveChanged += OnSaveChanged;
        SaveProxy.onSaveRebuilt -= OnSaveRebuilt;
        SaveProxy.onSaveRebuilt += OnSaveRebuilt;
        StartWindowLinks.onRewardWindowClose -= OnRewardWindowClose;
        StartWindowLinks.onRewardWindowClose += OnRewardWindowClose;
        RewardWindow.onClose -= OnRewardListClose;
        RewardWindow.onClose += OnRewardListClose;

        // Must come before the first open, because the catch-up takes the segment length from the
        // arrays built here; with empty arrays no segment is found and the track stays untouched.
        InitializeTrack();

        m_starProgress = Node.Find("Root/Panels/Content/Start/ProgressGroup/__ProgressFill")?.GetComponent<Image>();
        m_textStar = Node.Find("Root/Panels/Content/Start/ProgressGroup/Star/PlanText")?.GetComponent<Text>();
        m_starAnimation = Node.Find("Root/Panels/Content/Start/ProgressGroup/Star/Icon")?.GetComponent<TweenBase>();
        m_starRow = Node.Find("Root/Panels/Content/Start/ProgressGroup/Star")?.GetComponent<HorizontalLayoutGroup>();
        m_icon = Node.Find("Root/Panels/Content/Start/ProgressGroup/Icon")?.GetComponent<Image>();
        m_btnRemoveAD = Node.AddButtonListener(OnclickNoADs, "Root/Panels/Content/Start/ShopGroup/RemoveAD");
        m_btnCombo = Node.AddButtonListener(OnclickCombo, "Root/Panels/Content/Start/ShopGroup/Combo");
        Node.AddButtonListener(OnclickBank, "Root/Panels/Content/Start/ShopGroup/Bank");
        Node.AddButtonListener(OnclickShop, "Root/Panels/Content/Start/ShopGroup/Shop");
        foreach (var close in new[] { "Root/Panels/Content/Combo/Title/BtnClose", "Root/Panels/Content/Bank/Title/BtnClose", "Root/Panels/Content/Shop/Title/BtnClose" })
        {
            // The three close buttons share one handler, which returns to the start panel
            // whichever panel is showing.
            Node.AddButtonCloseListener(OnclickComboCLose, close);
        }
        Node.AddButtonListener(OnClickPlay, "Root/Panels/Content/Start/ButtonGroup/Btn_Play");
        m_icon.SafeActive(false);
        var dynamicNode = Node.Find("Root/Panels/Content/Start/ProgressGroup/DynamicIcon");
        // Shown again only if the preview can be set up. Otherwise the node stays inactive and
        // UpdateCurrentUnlockObject falls back to the still icon.
        dynamicNode.SafeActive(false);
        m_dynamicImage = StartWindowLinks.InitializePreview(dynamicNode);
        if (m_dynamicImage != null) dynamicNode.SafeActive(true);

        m_shopScroll = Node.Find("Root/Panels/Content/Shop/ScrollRect")?.GetComponent<ScrollRect>();
        m_shopContent = Node.Find("Root/Panels/Content/Shop/ScrollRect/Viewport/Content")?.rectTransform();
        ConfigProxy.onConfigReload -= RebuildShopList;
        ConfigProxy.onConfigReload += RebuildShopList;
        SaleProxy.onBuy -= OnBuy;
        SaleProxy.onBuy += OnBuy;
        // Needs m_shopContent from above: with a null content no row is counted and the empty note
        // shows.
        RebuildShopList();

        var combo = Node.Find("Root/Panels/Content/Combo");
        NodeCombo = combo?.GetOrAddComponent<ComboSkillUI>();
    }

    /// <inheritdoc />
    protected override void OnOpen(bool animation)
    {
        // Catch-up routines of an earlier showing must end before the state is reset, or they
        // would go on animating over it. A stopped routine cannot clear lockInput any more, so the
        // next line does.
        StopAllRoutines();
        lockInput = false;
        ReleasePanelLock();
        // Stopped before PlaceStrip below, so that an unfinished move cannot shift the strip after
        // it has been placed.
        m_panelAnimation?.Kill(false);
        // The remembered values go back to ones that match no shown state, so the first refresh
        // writes the labels and the heart again instead of treating them as unchanged.
        m_lastUnlock = string.Empty;
        m_lastEnergyGetTime = -1;
        m_lastInfinitiEnergyGetTime = -1;
        m_heartSprite = null;
        m_waitRefreshReward = false;
        m_effEnergy.SafeActive(false);
        m_effCoins.SafeActive(false);
        // Set directly, because SetPanel returns early when the index is unchanged, although the
        // strip may have stopped between two panels.
        m_panel = PanelStart;
        PlaceStrip();

        SetBankPanel();
        SetShopPanel(false);
        // Passing false starts the catch-up and its routines, so this has to follow
        // StopAllRoutines above.
        SetStartPanel(false);

        // The codes -1 and -2 write coins and energy at once, without the count, sparkle and sound
        // that codes 1 and 2 bring; 11 sets the remove-ads button.
        OnSaveChanged(-1);
        OnSaveChanged(-2);
        OnSaveChanged(11);
        ShowNoAdsStore();
        RefreshEnergyTime();

        if (GameManager.firstEnter)
        {
            // The request is delayed on the first entry, and the screen may be closed or hidden by
            // the time it runs, so it checks again before asking.
            DelayEvents.Add(() =>
            {
                if (this.Exists() && Node.ActiveInHierarchy) ADProxy.RequestAD(ADProxy.ADPosition.StartBanner, static _ => { }, true);
            }, 2.0);
        }
        else
        {
            ADProxy.RequestAD(ADProxy.ADPosition.StartBanner, static _ => { }, true);
        }
        // The gift waits its turn behind the catch-up's dialogs and the rating prompt, so one window opens at a time.
        m_flashGiftDue = true;
    }

    /// <inheritdoc />
    protected override void OnDisable() => ReleasePanelLock();

    /// <inheritdoc />
    protected override void OnRemoved()
    {
        // The lock is a global count, so one left behind by a removed window would go on blocking
        // input elsewhere. The lines below undo the subscriptions made in OnInitialize.
        ReleasePanelLock();
        SaleProxy.onBuy -= OnBuy;
        ConfigProxy.onConfigReload -= RebuildShopList;
        SaveProxy.onSaveChanged -= OnSaveChanged;
        SaveProxy.onSaveRebuilt -= OnSaveRebuilt;
        StartWindowLinks.onRewardWindowClose -= OnRewardWindowClose;
        RewardWindow.onClose -= OnRewardListClose;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // A move whose tween was killed from outside never completes; its hold must not outlive it.
        if (m_panelLockHeld && (m_panelAnimation == null || !m_panelAnimation.playing)) ReleasePanelLock();
        RefreshEnergyTime();
        time -= Time.DeltaTime;
        if (time < 0f)
        {
            time = 1f;
            CheckMarks();
        }
    }

    // ---- panels ----

    /// <summary>Shows a panel: at once, or by moving the strip over as many panel widths as the indices differ.</summary>
    public void SetPanel(int panel, bool animation)
    {
        // An index outside 0 to 3 falls back to the start panel.
        if (panel < 0 || panel >= 4) panel = PanelStart;
        // The index already names the destination during a move, so a second tap on the same
        // button neither restarts the move nor refreshes the panel.
        if (panel == m_panel) return;
        var old = m_panel;
        // Stored before the tween plays, because its listeners read m_panel to clamp, place and
        // refresh.
        m_panel = panel;
        if (!animation || m_panelAnimation == null)
        {
            ValidatePanel();
            PlaceStrip();
            RefreshPanel(false);
            return;
        }
        ValidatePanel();
        // The strip moves from where the old panel sits, so a restart mid-move lands on a whole panel.
        if (m_panelNode != null) m_panelNode.anchoredPosition = StripPosition(old);
        // Direction and repeat count come from the indices: from Start (1) to Combo (3) plays
        // forward twice, from Start to Bank (0) plays backward once.
        m_panelAnimation.Play(old < panel, Math.Abs(panel - old));
    }

    private void OnPanelAnimationStart(bool forward)
    {
        // A move restarted before it completes can report a second start. The flag keeps that from
        // adding a second count, which the single release would leave behind.
        if (!m_panelLockHeld)
        {
            m_panelLockHeld = true;
            UIManager.lockInput += 1;
        }
        ValidatePanel();
    }

    private void OnPanelAnimationComplete(bool forward)
    {
        // The strip is set to its computed position once the tween ends, so the resting place
        // depends on the index alone. Refreshing with true keeps the start panel from running its
        // catch-up again.
        ReleasePanelLock();
        PlaceStrip();
        RefreshPanel(true);
    }

    private void ReleasePanelLock()
    {
        // Completion, opening, disabling, removal and Update may each call this for the same move;
        // the flag lets only the first of them subtract.
        if (!m_panelLockHeld) return;
        m_panelLockHeld = false;
        UIManager.lockInput -= 1;
    }

    private void ValidatePanel()
    {
        // Keeps the index within the panels that exist: with three panels Combo (3) becomes 2, and
        // with none the result is 0.
        m_panel = Math.Clamp(m_panel, 0, Math.Max(0, m_panels.Length - 1));
        Logger.Info("Start window parnel set to [{0}].", m_panel);
    }

    /// <summary>
    /// The first panel's width stands for them all; 768 is used when there are no panels.
    /// </summary>
    private float PanelWidth => m_panels.Length > 0 ? m_panels[0].rect.width : 768f;

    /// <summary>
    /// The strip moves left as the index grows: at a width of 768, panel 2 sits at x = -1536. The
    /// vertical position is kept.
    /// </summary>
    private System.Numerics.Vector2 StripPosition(int panel) => new(-panel * PanelWidth, m_panelNode?.anchoredPosition.Y ?? 0f);

    private void PlaceStrip()
    {
        if (m_panelNode != null) m_panelNode.anchoredPosition = StripPosition(m_panel);
    }

    /// <summary>
    /// Runs once the panel is in place: with true after a strip move, with false after an immediate
    /// switch.
    /// </summary>
    private void RefreshPanel(bool fromAnimation)
    {
        switch (m_panel)
        {
            case PanelCombo:
                NodeCombo?.Refresh();
                break;
            case PanelShop:
                SetShopPanel(fromAnimation);
                StoreProxy.ShowStore(0);
                break;
            case PanelBank:
                SetBankPanel();
                break;
            default:
                SetStartPanel(fromAnimation);
                ShowNoAdsStore();
                break;
        }
    }

    private void SetShopPanel(bool fromAnimation)
    {
        RebuildShopList();
        // The scroll position is reset only without animation, so sliding to the shop keeps the
        // place where the player left the list.
        if (!fromAnimation && m_shopScroll != null) m_shopScroll.normalizedPosition = new System.Numerics.Vector2(1, 1);
    }

    // The piggy bank and the shop rows arrive with their own screens; until then the panels show their empty state.
    private void SetBankPanel() => StartWindowLinks.refreshBank?.Invoke(this, 0);

    /// <summary>Rebuilds the embedded shop list; the empty-state note shows only while no row does.</summary>
    public void RebuildShopList()
    {
        // The hook may change the rows, so they are counted after it has run. Only active rows
        // count, and inactive ones left in the content do not hide the note.
        StartWindowLinks.rebuildShop?.Invoke(this, m_shopContent);
        var anyRow = false;
        if (m_shopContent != null)
        {
            foreach (var row in m_shopContent.Node.Children) anyRow |= row.ActiveSelf;
        }
        Node.Find("Root/Panels/Content/Shop/Empty").SafeActive(!anyRow);
    }

    private void ShowNoAdsStore()
    {
        if (m_btnRemoveAD != null && !SaveManager.removeAD) StoreProxy.ShowStore(1);
    }

    private void SetStartPanel(bool fromAnimation)
    {
        // Returning by a strip move leaves the panel as it stands. Only an open or an immediate
        // switch reads the result caches, which are deleted on reading, and plays the catch-up.
        if (fromAnimation) return;
        SetInitializeState(false);
        StartRoutine(RefreshStarRow());
    }

    private System.Collections.IEnumerator RefreshStarRow()
    {
        yield return Wait.Seconds(0.1f);
        if (m_starRow == null) yield break;
        // Enabled first so that switching it off is a real change; the toggle then makes the
        // layout group arrange the row again, and it ends enabled whatever its state was before.
        m_starRow.Enabled = true;
        m_starRow.Enabled = false;
        m_starRow.Enabled = true;
    }

    // ---- counters ----

    /// <summary>Updates the counters and buttons for a save change code (and the screen's own -1, -2).</summary>
    public void OnSaveChanged(int type)
    {
        // Changes reported while the screen is hidden are dropped; OnOpen writes the counters
        // afresh.
        if (!this.Exists() || !Node.ActiveInHierarchy) return;
        switch (type)
        {
            case 0:
                UpdateRewardsState(-1);
                break;
            case 1:
                // The save already holds the granted coins while a list is pending. Counting now
                // would show them before the coin flight has brought them to the counter.
                if (m_waitRefreshReward) break;
                CountTo(m_textCoins, m_effCoins, 210, SaveManager.coins);
                break;
            case 2:
                if (m_waitRefreshReward) break;
                // The count label stays blank during unlimited energy, so there is no number to
                // animate.
                if (SaveManager.infinitEnergyTime > 0) break;
                CountTo(m_textCount, m_effEnergy, 211, SaveManager.energy);
                break;
            case 11:
                m_btnRemoveAD.SafeActive(!SaveManager.removeAD);
                break;
            case -1:
                // A running count would overwrite the number on its next step, so it is ended
                // first.
                KillCount(m_textCoins);
                SetNumber(m_textCoins, SaveManager.coins);
                break;
            case -2:
                KillCount(m_textCount);
                if (SaveManager.infinitEnergyTime > 0) SetText(m_textCount, string.Empty);
                else SetNumber(m_textCount, SaveManager.energy);
                break;
        }
    }

    /// <summary>Shows the remove-ads button exactly when ads are not removed.</summary>
    public void OnSaveRebuilt() => m_btnRemoveAD.SafeActive(!SaveManager.removeAD);

    private void CountTo(Text? label, RectTransform? sparkle, int sound, int value)
    {
        if (label == null) return;
        var target = value.ToString(CultureInfo.InvariantCulture);
        // Sparkle and sound play only when the shown text differs from the new value; the count
        // itself is started either way.
        if (label.text != target)
        {
            Restart(sparkle);
            Audios.Play(sound, 0);
        }
        UITweenNumber.Create(label, value, 0.3f)?.SetFormatter("{0}");
    }

    private static void KillCount(Text? label) => label?.Node.GetComponent<UITweenNumber>()?.Kill();

    private static void Restart(RectTransform? effect)
    {
        // Switching off first makes an effect that is still active start over.
        effect.SafeActive(false);
        effect.SafeActive(true);
    }

    /// <summary>Counts the coin text up by one landed coin icon; the last icon writes the true balance.</summary>
    public void OnFlyCoin(int amount, bool last)
    {
        Restart(m_effCoins);
        Audios.Play(210, 0);
        if (amount == 0 || m_textCoins == null) return;
        // Adds to the number on the label, which may be in mid-count: with 100 shown, an icon
        // worth 10 aims at 110, and if the next lands while 105 shows, it aims at 115. The last
        // icon aims at the saved balance, so such gaps do not remain.
        var to = last ? SaveManager.coins : Util.Parse<int>(m_textCoins.text) + amount;
        UITweenNumber.Create(m_textCoins, to, 0.3f)?.SetFormatter("{0}");
    }

    /// <summary>Writes the energy timer, "FULL" or the unlimited time, only when the shown value changes.</summary>
    public void RefreshEnergyTime()
    {
        var unlimited = SaveManager.infinitEnergyTime;
        if (unlimited > 0)
        {
            // Each mode clears the other's remembered value, so a change between unlimited and
            // normal energy writes the label even if the seconds happen to be equal.
            m_lastEnergyGetTime = -1;
            if (unlimited != m_lastInfinitiEnergyGetTime)
            {
                m_lastInfinitiEnergyGetTime = unlimited;
                SetText(m_textEnergy, EnergyText(unlimited, SaveManager.energy, SaveManager.maxEnergy, SaveManager.energyGetTime));
                SetText(m_textCount, string.Empty);
                SetHeart(InfiniteHeartSprite);
            }
            return;
        }
        m_lastInfinitiEnergyGetTime = -1;
        if (SaveManager.energy < SaveManager.maxEnergy)
        {
            var seconds = SaveManager.energyGetTime;
            if (seconds == m_lastEnergyGetTime) return;
            m_lastEnergyGetTime = seconds;
            SetText(m_textEnergy, EnergyText(0, SaveManager.energy, SaveManager.maxEnergy, seconds));
            // A running count is left to finish; writing here would make the number jump and then
            // be overwritten.
            if (!Counting(m_textCount)) SetNumber(m_textCount, SaveManager.energy);
            SetHeart(HeartSprite);
            return;
        }
        if (m_lastEnergyGetTime == 0) return;
        m_lastEnergyGetTime = 0;
        SetText(m_textEnergy, EnergyText(0, SaveManager.energy, SaveManager.maxEnergy, 0));
        if (!Counting(m_textCount)) SetNumber(m_textCount, SaveManager.energy);
        SetHeart(HeartSprite);
    }

    /// <summary>The timer text: the unlimited time left, the refill countdown below full energy, else "FULL".</summary>
    public static string EnergyText(int unlimitedSeconds, int energy, int maxEnergy, int refillSeconds)
    {
        // Unlimited time wins over the rest. With none left, energy 3 of 5 and 90 seconds to
        // refill gives the duration of 90 seconds, while 5 or more of 5 gives "FULL".
        if (unlimitedSeconds > 0) return Util.ConvertDuration(unlimitedSeconds);
        return energy < maxEnergy ? Util.ConvertDuration(refillSeconds) : "FULL";
    }

    /// <summary>
    /// A missing label or a label without a count tween gives false.
    /// </summary>
    private static bool Counting(Text? label) => label?.Node.GetComponent<UITweenNumber>() is { counting: true };

    private void SetHeart(string sprite)
    {
        // The timer refresh passes here repeatedly, so the atlas is asked only when the sprite
        // changes.
        if (m_heartSprite == sprite) return;
        m_heartSprite = sprite;
        m_energyIcon.SetAtlas(sprite);
    }

    private static void SetText(Text? label, string text)
    {
        if (label != null && label.text != text) label.text = text;
    }

    private static void SetNumber(Text? label, int value) => SetText(label, value.ToString(CultureInfo.InvariantCulture));

    private void CheckMarks()
    {
        var bank = IsBankFull() ? 1 : 0;
        if (bank != m_bankMark)
        {
            m_bankMark = bank;
            BankPoint.SafeActive(bank == 1);
        }
        var combo = ShowComboMark(SaveManager.currentLevel, SaveManager.clickComboLevel) ? 1 : 0;
        if (combo != m_comboMark)
        {
            m_comboMark = combo;
            ComboPoint.SafeActive(combo == 1);
        }
    }

    private static bool IsBankFull()
    {
        var capacity = GameConfigManager.GetConst<int>(10);
        // A capacity of 0 or less never counts as full; otherwise a count equal to the capacity is
        // enough.
        return capacity > 0 && SaveManager.curPigCount >= capacity;
    }

    /// <summary>Whether the Combo button's mark shows: a new skill level reached since the panel was last opened.</summary>
    public static bool ShowComboMark(int currentLevel, int clickComboLevel) =>
        (currentLevel >= 10003 && clickComboLevel < 10002) || (currentLevel >= 10008 && clickComboLevel < 10007);

    // ---- controls ----

    private void OnClickAddEnergy()
    {
        // The dialog opens only when energy is below its maximum and no unlimited time is running.
        if (SaveManager.energy < SaveManager.maxEnergy && SaveManager.infinitEnergyTime <= 0) GameManager.shell.OpenDialog(4, null);
    }

    private void OnClickAddCoins() => SetPanel(PanelShop, true);

    private void OnclickNoADs()
    {
        if (StartWindowLinks.openNoAds != null) StartWindowLinks.openNoAds(() => m_btnRemoveAD.SafeActive(!SaveManager.removeAD));
        else Logger.Warning("StartWindow: the no-ads offer is not available yet.");
    }

    private void OnclickCombo()
    {
        // Stored before CheckMarks, which compares against it: at level 10003 with 10001 stored
        // the mark shows, and once 10003 is stored it hides. The mark returns at level 10008,
        // because 10003 is below 10007.
        SaveManager.clickComboLevel = SaveManager.currentLevel;
        m_comboMark = -1;
        CheckMarks();
        SetPanel(PanelCombo, true);
    }

    private void OnclickBank() => SetPanel(PanelBank, true);

    private void OnclickShop() => SetPanel(PanelShop, true);

    private void OnclickComboCLose() => SetPanel(PanelStart, true);

    /// <summary>Starts the next level for one energy, or opens the get-energy dialog when there is none.</summary>
    public void OnClickPlay() => Play();

    /// <summary>The Play button's rule, without the window: spends one energy after the spawn, which a win gives back only on the direct road.</summary>
    public static void Play()
    {
        // Read before the spawn and kept for the callback, so the charge follows the state in
        // which the level was started.
        var tutorial = SaveManager.isTutorialLevel;
        if (tutorial || SaveManager.energy > 0 || SaveManager.infinitEnergyTime > 0)
        {
            var id = Math.Max(SaveManager.currentLevel, SaveManager.tutorialLevel);
            GameManager.SpawnLevel(id, () =>
            {
                if (tutorial || SaveManager.infinitEnergyTime > 0) return;
                // The cost is recorded only when the energy was really taken, so tutorial and
                // unlimited plays record none here.
                if (SaveManager.TryCostEnergy(1, Reason.Use)) GameManager.costEnergy = 1;
            });
            return;
        }
        GameManager.shell.OpenDialog(4, () =>
        {
            // If the dialog brought no energy, the player stays on the home screen.
            if (SaveManager.energy <= 0) return;
            GameManager.SpawnLevel(SaveManager.currentLevel, () => SaveManager.TryCostEnergy(1, Reason.Use));
        });
    }

    // ---- sales and reward lists ----

    /// <summary>Grants bought goods while no shop window is in front.</summary>
    public void OnBuy(GameGoodsConfig? goods, bool success)
    {
        // An unset hook gives null, which is not true, so the purchase is handled here.
        if (StartWindowLinks.shopInFront?.Invoke() == true) return;
        if (goods == null || !this.Exists() || !Node.ActiveInHierarchy || !success) return;
        if (goods.id == 13) return;
        // This purchase only sets a flag and has nothing to list, so it returns before a reward
        // list is opened.
        if (goods.id == 1)
        {
            SaveManager.removeAD = true;
            return;
        }
        // Set before the claim, so that coin and energy changes it causes do not move the counters
        // ahead of the list.
        m_waitRefreshReward = true;
        var rewards = Items.ClaimRewards(goods);
        StartWindowLinks.OpenRewardList(2, rewards, AfterRewardList);
    }

    /// <summary>Flies coins from the closing reward list to the coin counter, and refreshes the counters after it has closed.</summary>
    public void OnRewardWindowClose(Window? window, bool animation, Dictionary<int, int>? items)
    {
        if (StartWindowLinks.shopInFront?.Invoke() == true || !this.Exists() || !Node.ActiveInHierarchy) return;
        // The report without animation comes while the list is closing and its icons can still
        // serve as flight starts; the one with animation comes after the close.
        if (!animation)
        {
            if (items == null) return;
            foreach (var (id, count) in items)
            {
                // Lists of unlocked objects use negated ids, which are not items and have no coins
                // to fly.
                if (id <= 0) continue;
                if (Items.GetItemConfig(id)?.type != (int)ItemType.Coin) continue;
                var node = StartWindowLinks.rewardNodeOf?.Invoke(window, id) ?? (window as RewardWindow)?.GetRewardNode(id)?.Node;
                if (node != null && UIProxy.onStartWindowFlyCoin != null && m_coinIcon != null)
                {
                    var p = node.Position;
                    UIProxy.onStartWindowFlyCoin(count, new System.Numerics.Vector2(p.X, p.Y), m_coinIcon.Node, OnFlyCoin);
                }
                else
                {
                    // With no start node, flight handler or coin icon, the balance is written at
                    // once so that the counter does not stay behind.
                    OnSaveChanged(-1);
                }
                // The first coin entry settles the coin counter, so the remaining items are not
                // looked at.
                return;
            }
            return;
        }
        // Cleared before the refresh below, since OnSaveChanged(2) skips the energy count while it
        // is set.
        m_waitRefreshReward = false;
        if (items == null) return;
        foreach (var id in items.Keys)
        {
            var type = id > 0 ? Items.GetItemConfig(id)?.type : null;
            if (type == (int)ItemType.Energy || type == (int)ItemType.InfinitEnergy)
            {
                // One refresh reads the saved energy as a whole, so the first energy item found is
                // enough.
                OnSaveChanged(2);
                return;
            }
        }
    }

    private void OnRewardListClose(RewardWindow window, bool animation, Dictionary<int, int> items) => OnRewardWindowClose(window, animation, items);

    // The counters catch up through the list's close events: the coin flight, or the energy refresh after the close animation.
    private void AfterRewardList()
    {
        // The list may report back after this window has been removed.
        if (!this.Exists()) return;
        m_waitRefreshReward = false;
    }
}
