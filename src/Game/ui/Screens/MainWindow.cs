/*
 * Mirrors the running level from GameManager onto the screen and leads its end to a result dialog.
 * OnInitialize binds nodes and events, OnOpen resets the view for the cached level, and Update
 * then polls the combo bar and the clock. Pairs arrive by event: OnMatch sends stars flying, the
 * last star to land refreshes the pair counter, and that refresh leads on to CheckResult. A win
 * passes through the count-up tweens and the fireworks to dialog 1, while a timeout goes straight
 * to dialog 2. These steps share m_result, which ResetStates must clear before another result can
 * be taken.
 */
using System.Globalization;
using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;
using Moxaro.Game.Play;
using ADPosition = Moxaro.Game.Foundation.ADProxy.ADPosition;
using Reason = Moxaro.Game.Foundation.ItemProxy.ItemChangeReason;

namespace Moxaro.Game.UI;

/// <summary>The level screen over the play: level number, pair counter, clock, stars, combo bar, boosters, pause, and the win count-up.</summary>
public sealed class MainWindow : Window
{
    private Button? m_btnUseAutoMatch, m_btnUseAddTime;
    private Text? m_textAutoMatchCount, m_textAddTimeCount;
    private Image? m_progress, m_comboProgress;
    private Text? m_textLevel, m_textTime, m_textProgress, m_textCombo, m_textStar;
    /// <summary>
    /// Level time at the last clock redraw; a negative value forces the next UpdateTimeText to
    /// redraw.
    /// </summary>
    private float m_lastTime = -1f;
    /// <summary>
    /// Combo number last written to the text, kept so that the per-frame update formats a string
    /// only on a change.
    /// </summary>
    private int m_lastCombo;
    private Text? m_textGuide;
    private RectTransform? m_infinitIcon;
    /// <summary>
    /// The star node is not switched on or off here: OnMatch reads its position as the start of the
    /// star flight.
    /// </summary>
    private Node? m_effectMatch, m_effectWin, m_effectStar, m_effectTime;
    private RectTransform? m_starIcon;
    private TweenBase? m_starAnimation;
    private UIComplete? m_winAnimation;
    private MatchResult m_result = MatchResult.None;
    /// <summary>
    /// Set when the win count-up starts and cleared by ShowWinResult, by ResetStates, or by Win
    /// when the result no longer holds. OnPause opens no dialog while it is set.
    /// </summary>
    private bool m_checkingResult;
    /// <summary>
    /// While set, the combo bar heads for full instead of following the current combo progress; see
    /// UpdateComboState.
    /// </summary>
    private bool m_lockComboTween;
    /// <summary>
    /// The two halves of the win count-up, clock and stars. They are held so that closing the
    /// window can kill them.
    /// </summary>
    private Tweener? m_tweenTime, m_tweenStar;
    private ValueTweener<float>? m_tweenCombo;

    /// <summary>Names of the combo effects under "Root/EffectGroup/".</summary>
    public readonly List<string> Combo = new() { "vfx_DoubleHit_Good", "vfx_DoubleHit_Great", "vfx_DoubleHit_Perfect", "vfx_DoubleHit_Amazing" };

    /// <summary>Template of a combo line.</summary>
    public Node? ComboLineTem;

    /// <summary>The star icon, target of star flights.</summary>
    public RectTransform? starIcon => m_starIcon;

    /// <summary>The result this screen has taken over; None while the level runs.</summary>
    public MatchResult result => m_result;

    /// <summary>The win count-up or the win effect is running.</summary>
    public bool checkingResult => m_checkingResult;

    /// <summary>The window is shown and its result is the level's current one.</summary>
    public bool valid => this.Exists() && Node.ActiveInHierarchy && m_result != MatchResult.None && m_result == GameManager.matchResult;

    /// <inheritdoc />
    protected override string[] bottomInsetNodeNames => new[] { "Root" };

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_autoFit = true;
        m_noAnimation = true;
        m_btnUseAutoMatch = this.GetComponent<Button>("Root/ButtonGroup/BGDownLeft/Btn_Find");
        m_btnUseAddTime = this.GetComponent<Button>("Root/ButtonGroup/BGDownRight/Btn_Time");
        m_textAutoMatchCount = this.GetComponent<Text>("Root/ButtonGroup/BGDownLeft/Btn_Find/NumberText");
        m_textAddTimeCount = this.GetComponent<Text>("Root/ButtonGroup/BGDownRight/Btn_Time/NumberText");
        m_progress = this.GetComponent<Image>("Root/TopGroup/__SliderFill");
        m_textProgress = this.GetComponent<Text>("Root/TopGroup/__PlanText");
        m_comboProgress = this.GetComponent<Image>("Root/ButtonGroup/Combo/Fill");
        m_textCombo = this.GetComponent<Text>("Root/ButtonGroup/Combo/Text");
        m_textLevel = this.GetComponent<Text>("Root/TopGroup/__LevelText");
        m_textTime = this.GetComponent<Text>("Root/TopGroup/__TimeText");
        m_effectMatch = Node.Find("Root/EffectGroup/Match");
        m_effectWin = Node.Find("Root/EffectGroup/Win");
        m_effectStar = Node.Find("Root/EffectGroup/Star");
        m_effectTime = Node.Find("Root/TopGroup/IconSecond/vfx_star");
        m_starIcon = this.GetComponent<RectTransform>("Root/TopGroup/Star/IconStar");
        m_starAnimation = this.GetComponent<TweenBase>("Root/TopGroup/Star/IconStar");
        m_textStar = this.GetComponent<Text>("Root/TopGroup/Star/IconStar/Text");
        m_winAnimation = this.GetComponent<UIComplete>("Root/EffectGroup/Win/vfx_ fireworks_01");
        m_infinitIcon = this.GetComponent<RectTransform>("Root/TopGroup/__IconInfinite");
        m_textGuide = this.GetComponent<Text>("Root/ButtonGroup/GuideText");
        ComboLineTem = Node.Find("Root/EffectGroup/vfx_ComboLine_effect");

        m_textGuide.SafeActive(false);
        this.GetComponent<Button>("Root/TopGroup/Btn_Pause").AddListener(OnClickPause);
        m_btnUseAutoMatch.AddListener(OnClickAutoMatch);
        m_btnUseAddTime.AddListener(OnClickAddTime);
        // The end of the fireworks is what opens the win dialog; Win calls ShowWinResult itself
        // only when this component is missing.
        m_winAnimation?.onComplete.AddListener(_ => ShowWinResult());
        ResetEffects();

        Root.onPause += OnPause;
        // Removing before adding leaves one subscription even if this instance is initialized
        // again; a second one would play effects and fly stars twice per pair. OnRemoved must undo
        // each of these, as the events belong to GameProxy and SaveProxy and would otherwise keep
        // calling a removed window.
        GameProxy.onCombo -= PlayCombo;
        GameProxy.onCombo += PlayCombo;
        GameProxy.onMatch -= OnMatch;
        GameProxy.onMatch += OnMatch;
        GameProxy.onRetryLevel -= OnRetryLevel;
        GameProxy.onRetryLevel += OnRetryLevel;
        SaveProxy.onSaveChanged -= OnSaveChanged;
        SaveProxy.onSaveChanged += OnSaveChanged;
    }

    /// <inheritdoc />
    protected override void OnRemoved()
    {
        Root.onPause -= OnPause;
        GameProxy.onCombo -= PlayCombo;
        GameProxy.onMatch -= OnMatch;
        GameProxy.onRetryLevel -= OnRetryLevel;
        SaveProxy.onSaveChanged -= OnSaveChanged;
    }

    /// <inheritdoc />
    protected override void OnOpen(bool animation)
    {
        m_guideDue = SaveManager.tutorialLevel == GameManager.cachedLevel;
        m_textGuide.SafeActive(m_guideDue);
        // Has to come before UpdateLevelProgress, which leaves the star text alone while m_result
        // is still Win from the level before.
        ResetStates();
        ResetEffects();
        ResetCombo(false);
        m_textLevel.SetFormat("Level{0}", Util.LevelIDToLevelOrder(GameManager.cachedLevel));
        UpdateLevelProgress(false);
        UpdateItemCounts();
        if (GameManager.firstEnter)
        {
            // On a first entry the banner request waits two seconds, and the player may have left
            // by then, so the window is checked again before asking.
            DelayEvents.Add(() =>
            {
                if (this.Exists() && Node.ActiveInHierarchy) ADProxy.RequestAD(ADPosition.LevelBanner, static _ => { }, true);
            }, 2.0);
        }
        else
        {
            ADProxy.RequestAD(ADPosition.LevelBanner, static _ => { }, true);
        }
        // A pause that began before the window opened raised its event too early for this screen,
        // so it is handled here.
        if (Root.paused) OnPause(true);
    }

    /// <inheritdoc />
    protected override void OnClose(bool animation)
    {
        // Emptied so that the next opening fills the bar from zero rather than from the old
        // level's end.
        if (m_progress != null) m_progress.fillAmount = 0f;
        // A count-up left running would go on writing texts and playing sounds for a closed
        // screen.
        StopResultTweens();
    }

    /// <summary>
    /// Readies the screen for a fresh run of the clock, both on opening and on a retry after a
    /// timeout. The time text and infinity icon are put in their timed state first; UpdateTimeText
    /// then swaps them when the level has no limit, and m_lastTime must already be negative for it
    /// to draw at once.
    /// </summary>
    private void ResetStates()
    {
        m_result = MatchResult.None;
        m_lastTime = -1f;
        m_checkingResult = false;
        if (m_btnUseAutoMatch != null) m_btnUseAutoMatch.interactable = true;
        if (m_btnUseAddTime != null) m_btnUseAddTime.interactable = true;
        m_infinitIcon.SafeActive(false);
        m_textTime.SafeActive(true);
        UpdateTimeText();
    }

    private void ResetEffects()
    {
        m_effectMatch.SafeActive(false);
        m_effectWin.SafeActive(false);
        m_effectTime.SafeActive(false);
        foreach (var name in Combo) Node.Find("Root/EffectGroup/" + name).SafeActive(false);
    }

    private bool m_guideDue;

    /// <summary>
    /// The five window types that hide the guide line. Another window laid over the level has to be
    /// added here to hide it too.
    /// </summary>
    private static bool WindowOver() => Up(Window.Get<PopWindow>()) || Up(Window.Get<PopMsgWindow>()) || Up(Window.Get<LoseWindow>()) || Up(Window.Get<RewardWindow>()) || Up(Window.Get<PiggyBankWindow>());

    private static bool Up(Window? w) => w != null && w.Exists() && w.Node.ActiveInHierarchy;

    /// <inheritdoc />
    protected override void Update()
    {
        // The guide line belongs to the play: a window over the level hides it, so it never shows past that window's edges.
        if (m_guideDue) m_textGuide.SafeActive(!WindowOver());
        UpdateComboState();
        // A level without a limit had its clock replaced by the infinity icon in ResetStates, so
        // there is nothing to redraw.
        if (GameManager.timeLimit > 0) UpdateTimeText();
    }

    /// <summary>
    /// Redraws the clock about once a second instead of each frame. After the end a changed time is
    /// drawn at once, so the final value is not up to a second old.
    /// </summary>
    private void UpdateTimeText()
    {
        if (GameManager.timeLimit <= 0)
        {
            if (m_textTime != null) m_textTime.text = string.Empty;
            m_infinitIcon.SafeActive(true);
            return;
        }
        var t = GameManager.time;
        var refresh = m_lastTime < 0 || (GameManager.ended && t != m_lastTime) || (int)(t - m_lastTime) >= 1;
        if (!refresh) return;
        m_lastTime = t;
        // Rounding up keeps a started second on display: with a limit of 120 and 0.4 played, 119.6
        // shows as 120 seconds, and zero appears only when no time is left.
        if (m_textTime != null) m_textTime.text = Util.ConvertDuration((int)MathF.Ceiling(GameManager.timeLimit - t));
    }

    /// <summary>
    /// Shows the removed pieces against the total. Passing match as true also lets the refresh go
    /// on to CheckResult; the refresh on opening passes false, so it cannot take over a result.
    /// </summary>
    private void UpdateLevelProgress(bool match)
    {
        var total = GameManager.cachedCount;
        var removed = total - GameManager.lastCount;
        var counter = UITweenNumber.Create(m_textProgress, removed, 0.3f, false, match ? _ => CheckResult() : null);
        counter?.SetFormatter("{0}/" + total.ToString(CultureInfo.InvariantCulture));
        counter?.Play();
        // Without a counter there is no callback to wait for, and the level's end would go
        // unnoticed.
        if (counter == null && match) CheckResult();
        // An empty level, or more removed than the total, counts as full, which also avoids
        // dividing by zero. With 40 pieces and 10 left, 30 / 40 gives 0.75; the cast prevents
        // integer division from giving 0.
        var fill = total < 1 || removed > total ? 1f : removed / (float)total;
        m_progress?.DoFillAmount(fill, 0.3f);
        // Stars of earlier pairs may still land after the win's count-up has taken the counter over.
        if (m_result != MatchResult.Win) m_textStar.SetFormat("{0}", removed + GameManager.comboStar + GameManager.extStar - GameManager.extCount);
    }

    /// <summary>
    /// Plays the match effect and sends the stars off. The pair counter is not touched here: it
    /// moves when OnFlyStarComplete gets the last star, so whatever flies the stars must report one
    /// as last.
    /// </summary>
    private void OnMatch(bool complete, int count)
    {
        if (complete || !this.Exists() || !Node.ActiveInHierarchy) return;
        // Switching the node off and on restarts an effect that is still playing from the pair
        // before.
        m_effectMatch.SafeActive(false);
        m_effectMatch.SafeActive(true);
        ResetCombo(true);
        var p = m_effectStar?.Position ?? Vector3.Zero;
        var from = new Vector2(p.X, p.Y);
        // A registered hook replaces the standard flight entirely and takes over the duty of
        // calling OnFlyStarComplete.
        var hook = UIProxy.onMainWindowMatch;
        if (hook != null && m_starIcon != null)
        {
            hook(from, m_starIcon.Node, OnFlyStarComplete);
            return;
        }
        // Without a given count the combo decides: a next combo of 4 sends 3 stars.
        if (count <= 0) count = GameManager.nextCombo - 1;
        Util.FlyCommon(Util.FlyType.Star, from, 0.8f, count, m_starIcon?.Node, OnFlyStarComplete, 1.2f, 0.3f, 1.8f, 1f, 0.3f, false);
    }

    /// <summary>
    /// Each landing star adds one to the number on display, and text that does not parse counts as
    /// 0. The last star has UpdateLevelProgress write the figure computed from GameManager, which
    /// replaces this running sum.
    /// </summary>
    private void OnFlyStarComplete(bool last)
    {
        Audios.Play(207);
        if (m_textStar != null && m_result != MatchResult.Win)
        {
            int.TryParse(m_textStar.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown);
            m_textStar.text = (shown + 1).ToString(CultureInfo.InvariantCulture);
        }
        m_starAnimation?.PlayForward();
        if (last) UpdateLevelProgress(true);
    }

    /// <summary>Takes over the level's result once it has ended: the time-out offer, or the win count-up and effect.</summary>
    public void CheckResult()
    {
        // Lets each result through once: later calls find m_result set and return, so repeated
        // star landings cannot open a second dialog or restart the count-up.
        if (!GameManager.ended || m_result != MatchResult.None || GameManager.matchResult == MatchResult.None) return;
        m_result = GameManager.matchResult;
        if (m_result == MatchResult.Timeout)
        {
            PopWindow.Open(2);
            return;
        }
        if (m_result != MatchResult.Win) return;
        // Whole seconds left, cut down: a limit of 120 with 45.3 played gives 74. A level without
        // a limit gives no positive value, so it skips the count-up, as does a win without time
        // stars.
        var t = (int)(GameManager.timeLimit - GameManager.time);
        if (t < 1 || GameManager.timeStar <= 0)
        {
            Win();
            return;
        }
        m_checkingResult = true;
        if (m_progress != null) m_progress.fillAmount = 1f;
        StopResultTweens();
        // Each time star takes 0.3 seconds, so 10 stars run for 3 seconds. Clock and stars share
        // this duration and finish together.
        var duration = GameManager.timeStar * 0.3f;
        var clock = t;
        m_tweenTime = Tweens.To(() => clock, v =>
        {
            clock = v;
            if (m_textTime != null) m_textTime.text = Util.ConvertDuration(v);
        }, 0, duration).OnComplete(Win);
        // The stars before the time bonus; the tween raises them to totalStar while the clock runs
        // down to 0.
        var shown = GameManager.cachedCount + GameManager.comboStar;
        var s = shown;
        m_tweenStar = Tweens.To(() => s, v =>
        {
            s = v;
            // The tween can report the same whole number on several frames; the text, the icon
            // animation and the sound follow only a changed one.
            if (v == shown) return;
            shown = v;
            m_textStar.SetFormat("{0}", v);
            m_starAnimation?.PlayForward();
            Audios.Play(207);
        }, GameManager.totalStar, duration);
    }

    private void StopResultTweens()
    {
        m_tweenTime?.Kill();
        m_tweenTime = null;
        m_tweenStar?.Kill();
        m_tweenStar = null;
    }

    private void Win()
    {
        // The window may have closed, or a retry may have reset the result, since the count-up
        // began; then no win is shown.
        if (!valid)
        {
            m_checkingResult = false;
            return;
        }
        m_effectWin.SafeActive(true);
        GameManager.Shake(1);
        // A template without the fireworks' completion would leave the level hanging at its end.
        if (m_winAnimation == null) ShowWinResult();
    }

    private void ShowWinResult()
    {
        m_checkingResult = false;
        // Checked again because the fireworks take time, during which the window or the result may
        // have changed.
        if (valid) PopWindow.Open(1);
    }

    private void UpdateComboCount()
    {
        var next = GameManager.nextCombo;
        if (next == m_lastCombo) return;
        m_lastCombo = next;
        m_textCombo.SetFormat("x{0}", next);
    }

    /// <summary>
    /// Drops any running bar tween and its lock, then either sets the bar at once, as on opening,
    /// or moves it over 0.15 seconds, as after a match.
    /// </summary>
    private void ResetCombo(bool animation)
    {
        m_tweenCombo?.Kill();
        m_tweenCombo = null;
        m_lockComboTween = false;
        UpdateComboCount();
        if (m_comboProgress == null) return;
        var p = GameManager.comboProgress;
        if (!animation)
        {
            m_comboProgress.fillAmount = p;
            return;
        }
        m_tweenCombo = m_comboProgress.DoFillAmount(p, 0.15f);
        m_lockComboTween = p >= 1f;
    }

    /// <summary>
    /// Moves the bar towards the combo progress each frame. Once a full progress is seen, the bar
    /// is locked on 1 until it has visibly filled. Say the bar stands at 0.4 and a match sets
    /// progress to 1: even if progress has dropped to 0.97 a frame later, the target stays 1 until
    /// the bar reaches 0.999, and after that it follows progress down. Without the lock the bar
    /// would turn back before looking full.
    /// </summary>
    private void UpdateComboState()
    {
        UpdateComboCount();
        if (m_comboProgress == null) return;
        var f = m_comboProgress.fillAmount;
        var p = GameManager.comboProgress;
        if (f == p)
        {
            m_tweenCombo?.Kill();
            m_tweenCombo = null;
            m_lockComboTween = false;
            return;
        }
        if (!m_lockComboTween)
        {
            if (p >= 1f) m_lockComboTween = true;
        }
        else if (f >= 0.999f)
        {
            m_lockComboTween = false;
        }
        var target = m_lockComboTween ? 1f : p;
        // A playing tween is redirected from the present fill, so the bar does not jump and tweens
        // do not pile up.
        if (m_tweenCombo != null && m_tweenCombo.IsPlaying()) m_tweenCombo.ChangeValues(f, target, 0.15f);
        else m_tweenCombo = m_comboProgress.DoFillAmount(target, 0.15f);
    }

    /// <summary>
    /// The name is that of a node under "Root/EffectGroup/", switched off and on to restart its
    /// effect.
    /// </summary>
    private void PlayCombo(string name)
    {
        if (!this.Exists() || !Node.ActiveInHierarchy) return;
        var node = Node.Find("Root/EffectGroup/" + name);
        node.SafeActive(false);
        node.SafeActive(true);
        Audios.Play(217);
    }

    /// <summary>Draws a combo line to each piece of an automatic pair.</summary>
    public void PlayLine(IReadOnlyList<Entity> pieces)
    {
        if (ComboLineTem == null) return;
        foreach (var e in pieces)
        {
            var clone = SceneManager.Instantiate(ComboLineTem);
            // Joins the template's parent with its local placement kept, so the copy sits in the
            // same layout as the template.
            if (ComboLineTem.Parent != null) clone.SetParent(ComboLineTem.Parent, worldPositionStays: false);
            clone.SetActive(true);
            clone.AddComponent<ComboLine>().init(e);
        }
    }

    private void OnClickAutoMatch()
    {
        if (GameManager.ended) return;
        // The purchase dialog gets UseAutoMatch as its close action, which runs however the dialog
        // was closed. UseAutoMatch looks for an owned booster itself, so closing without buying
        // does nothing.
        if (Items.GetFirst(ItemType.AutoMatch) != null) UseAutoMatch();
        else PopWindow.Open(6, UseAutoMatch);
    }

    /// <summary>Sends one automatic pair off for an owned booster; nothing is spent when no pair is found.</summary>
    public void UseAutoMatch()
    {
        if (GameManager.ended) return;
        var item = Items.GetFirst(ItemType.AutoMatch);
        if (item == null) return;
        // The search comes before the spending; reversing them would cost a booster when no pair
        // is found.
        if (GameManager.AutoMatch(true).Count == 0) return;
        Items.SetItemCount(item.id, -1, Reason.Use, true, GameManager.cachedLevel.ToString(CultureInfo.InvariantCulture));
        Audios.Play(211);
        CoolDown(m_btnUseAutoMatch);
    }

    private void OnClickAddTime()
    {
        // A level without a limit has no clock to extend.
        if (GameManager.ended || GameManager.timeLimit < 1) return;
        Util.TryUseAddTimeItem(row =>
        {
            if (row == null || !this.Exists()) return;
            GameManager.AddTime(row.args, true);
            // Forces a redraw, as the added time would otherwise wait for the next full second to
            // show.
            m_lastTime = -1f;
            UpdateTimeText();
            m_effectTime.SafeActive(false);
            m_effectTime.SafeActive(true);
            Audios.Play(211);
            CoolDown(m_btnUseAddTime);
        });
    }

    // The booster rests for constant 6 seconds of real time, whatever the time scale.
    private static void CoolDown(Button? button)
    {
        if (button == null) return;
        button.interactable = false;
        var seconds = GameConfigManager.tablesOrNull == null ? 0f : GameConfigManager.GetConst<float>(6);
        Tweens.DelayedCall(seconds, () =>
        {
            // The button may be gone by the time the rest is over.
            if (button.Exists()) button.interactable = true;
        }, ignoreTimeScale: true);
    }

    private void UpdateItemCounts()
    {
        m_textAutoMatchCount.SetFormat("{0}", Items.GetItemTypeCount(ItemType.AutoMatch));
        m_textAddTimeCount.SetFormat("{0}", Items.GetItemTypeCount(ItemType.AddTime));
    }

    private void OnSaveChanged(int type)
    {
        // Of the save change codes only 6 refreshes the booster counts here.
        if (type == 6 && this.Exists()) UpdateItemCounts();
    }

    /// <summary>
    /// A retry continues the same level, so pair counter, stars and combo stay as they are.
    /// Clearing m_result is what allows CheckResult to take the next ending.
    /// </summary>
    private void OnRetryLevel(int tryCount)
    {
        if (this.Exists() && Node.ActiveInHierarchy) ResetStates();
    }

    private void OnClickPause()
    {
        if (!GameManager.ended) PopWindow.Open(3);
    }

    /// <summary>
    /// Brings up the dialog that fits the level's state: 1 after a win, 2 after a timeout,
    /// otherwise the pause dialog 3. An open dialog or a running count-up is left alone.
    /// </summary>
    private void OnPause(bool paused)
    {
        if (!this.Exists() || !Node.ActiveInHierarchy || m_checkingResult || PopWindow.OpendType >= 0) return;
        // The piggy bank follows the win dialog, so opening dialog 1 again would offer a win
        // already being booked. The lose screen below stands in the same relation to the timeout
        // dialog.
        if (m_result == MatchResult.Win && IsActive("PiggyBankWindow")) return;
        if (m_result == MatchResult.Timeout)
        {
            var lose = Get<LoseWindow>();
            if (lose != null && lose.Node.ActiveInHierarchy) return;
        }
        PopWindow.Open(m_result == MatchResult.Win ? 1 : m_result == MatchResult.Timeout ? 2 : 3);
    }

    // The piggy bank comes with its own screen code; it is found by its type's name.
    private static bool IsActive(string typeName)
    {
        foreach (var w in registered)
        {
            if (w.GetType().Name == typeName && w.Exists() && w.Node.ActiveInHierarchy) return true;
        }
        return false;
    }
}
