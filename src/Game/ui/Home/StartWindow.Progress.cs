using System.Collections;
using System.Globalization;
using System.Numerics;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

public sealed partial class StartWindow
{
    private HorizontalLayoutGroup? m_starRow;

    /// <summary>The state the catch-up starts from: the star level and stars before the level, and the level whose track advance is to be shown.</summary>
    public readonly record struct CatchUp(int starLevel, int star, int rewardLevel, bool starAnimation, bool rewardAnimation);

    /// <summary>Reads and deletes the two caches written at a level's result; a cache that does not fit is ignored.</summary>
    public static CatchUp ReadCaches(int markers)
    {
        var starLevel = SaveManager.starLevel;
        var star = SaveManager.star;
        var rewardLevel = SaveManager.currentLevel;
        var starAnimation = false;
        var rewardAnimation = false;
        if (SaveManager.GetCache(SaveManager.cacheStarAnimation, out var text))
        {
            SaveManager.DeleteCache(SaveManager.cacheStarAnimation);
            var parts = text.Split(',');
            if (parts.Length == 2)
            {
                starLevel = Math.Max(1, Math.Min(Util.Parse<int>(parts[0]), SaveManager.starLevel));
                star = Util.Parse<int>(parts[1]);
                starAnimation = true;
            }
        }
        if (SaveManager.GetCache(SaveManager.cacheRewardAnimation, out string levelText))
        {
            SaveManager.DeleteCache(SaveManager.cacheRewardAnimation);
            var level = Util.Parse<int>(levelText);
            if (level < SaveManager.currentLevel && GetSplitStart(level, markers, out _, out _, out _))
            {
                rewardAnimation = true;
                rewardLevel = level;
            }
        }
        return new CatchUp(starLevel, star, rewardLevel, starAnimation, rewardAnimation);
    }

    /// <summary>Shows the state before the level, then plays stars, reward lists and the track advance, and ends with the rating check.</summary>
    public void SetInitializeState(bool fromAnimation)
    {
        var c = ReadCaches(m_disabled.Length);
        m_catchingUp = true;
        UpdateStarState(c.starLevel, c.star);
        UpdateCurrentUnlockObject(c.starLevel);
        UpdateRewardsState(c.rewardLevel);
        Logger.Info("starAnimation:</color><color=#ffff00>{0}</color>, <color=#ffffff>rewardAnimation:</color><color=#ffff00>{1}", c.starAnimation, c.rewardAnimation);
        void Finish(float delay)
        {
            UpdateCurrentUnlockObject(SaveManager.starLevel);
            if (c.rewardAnimation)
            {
                PlayRewardAnimation(c.rewardLevel, delay, () =>
                {
                    UpdateRewardsState(-1);
                    TitleStep(fromAnimation);
                });
                return;
            }
            UpdateRewardsState(-1);
            TitleStep(fromAnimation);
        }
        if (c.starAnimation) PlayStarAnimation(c.starLevel, c.star, 0.5f, () => CheckUnClaimedStarRewards(c.starLevel, () => Finish(0.2f)));
        else CheckUnClaimedStarRewards(c.starLevel, () => Finish(0.5f));
    }

    private void TitleStep(bool fromAnimation)
    {
        m_catchingUp = false;
        if (fromAnimation || m_titleAnimation == null) OnTitleAnimation(true);
        else m_titleAnimation.PlayForward();
    }

    /// <summary>End of the top bar's entrance: forward, the rating prompt may appear.</summary>
    public void OnTitleAnimation(bool forward)
    {
        Logger.Detail("StartWindow title animation complete!");
        if (!forward) return;
        GameProxy.onPopRateUs?.Invoke();
        if (m_flashGiftDue) StartRoutine(OpenFlashGiftInTurn());
    }

    private bool m_flashGiftDue;
    private bool m_catchingUp;

    // The flash gift follows the catch-up once it has run to its end, every window it opened (reward lists, the rating prompt) has closed
    // and no coin or star is still flying to its counter.
    private System.Collections.IEnumerator OpenFlashGiftInTurn()
    {
        yield return Wait.Until(() => !m_catchingUp && !Shown(Window.Get<RewardWindow>()) && !Shown(Window.Get<PopWindow>()) && !Shown(Window.Get<PopMsgWindow>()) && !Flying());
        if (!m_flashGiftDue || !Node.ActiveInHierarchy) yield break;
        m_flashGiftDue = false;
        FlashGiftModel.TryOpenUI();
    }

    private static bool Shown(Window? w) => w != null && w.Exists() && w.Node.ActiveInHierarchy;

    // Flights are parented to the effects layer while they run.
    private static bool Flying()
    {
        var layer = UIManager.effects?.Node;
        if (layer == null) return false;
        for (var i = 0; i < layer.ChildCount; i++)
        {
            var child = layer.GetChild(i);
            if (child.ActiveInHierarchy && child.GetComponent<FlyEffect>() is { Enabled: true }) return true;
        }
        return false;
    }

    // ---- star progress ----

    /// <summary>The fill of a star bar; a requirement of 0 or fewer stars counts as reached.</summary>
    public static float StarFill(int star, int needed) => needed <= 0 ? 1f : star / (float)needed;

    /// <summary>Shows a star level's stars as "{0}/{1}" and its fill.</summary>
    public void UpdateStarState(int level, int star)
    {
        lockInput = false;
        var needed = level == SaveManager.starLevel ? GameManager.levelUpStar : GameManager.GetLevelUpStar(level);
        m_textStar?.Node.GetComponent<UITweenNumber>()?.Kill();
        m_textStar.SetFormat("{0}/{1}", star, needed);
        if (m_starProgress != null)
        {
            Tweens.Kill(m_starProgress);
            m_starProgress.fillAmount = StarFill(star, needed);
        }
    }

    /// <summary>Shows the saved star level and stars.</summary>
    public void UpdateStarState() => UpdateStarState(SaveManager.starLevel, SaveManager.star);

    /// <summary>One pass of the star count: the star level, the stars it counts from and to, and the stars it needs.</summary>
    public readonly record struct StarPass(int level, int from, int to, int needed);

    /// <summary>The passes that take the star row from an old star level and stars to the saved ones: one per star level passed, then the current one.</summary>
    public static List<StarPass> StarPasses(int oldLevel, int oldStar)
    {
        var passes = new List<StarPass>();
        var level = SaveManager.starLevel;
        while (true)
        {
            var needed = oldLevel < level ? GameManager.GetLevelUpStar(oldLevel) : GameManager.levelUpStar;
            var to = oldLevel < level ? needed : SaveManager.star;
            passes.Add(new StarPass(oldLevel, oldStar, to, needed));
            if (oldLevel >= level) return passes;
            oldLevel++;
            oldStar = 0;
        }
    }

    /// <summary>Counts the star row up from the old state, one pass per star level passed.</summary>
    public void PlayStarAnimation(int oldLevel, int oldStar, float delay, Action? onComplete)
    {
        Logger.Info("Try play star animation!");
        StartRoutine(StarRoutine(oldLevel, oldStar, delay, onComplete));
    }

    private IEnumerator StarRoutine(int oldLevel, int oldStar, float delay, Action? onComplete)
    {
        lockInput = true;
        if (delay > 0f) yield return Wait.Seconds(delay);
        var level = SaveManager.starLevel;
        while (true)
        {
            var needed = oldLevel < level ? GameManager.GetLevelUpStar(oldLevel) : GameManager.levelUpStar;
            var to = oldLevel < level ? needed : SaveManager.star;
            var done = false;
            var counter = m_textStar == null ? null : UITweenNumber.Create(m_textStar, oldStar, to, 0.5f, onComplete: _ => done = true);
            counter?.SetFormatter("{0}/" + needed.ToString(CultureInfo.InvariantCulture));
            if (m_starProgress != null)
            {
                Tweens.Kill(m_starProgress);
                if (oldStar <= 0) m_starProgress.fillAmount = 0f;
                m_starProgress.DoFillAmount(StarFill(to, needed), 0.5f);
            }
            if (m_starAnimation != null && !m_starAnimation.playing) m_starAnimation.Play(true, 1);
            Audios.Play(208, 0);
            if (counter == null) yield return Wait.Seconds(0.5f);
            else yield return Wait.Until(() => done || !counter.Exists());
            if (oldLevel == level) break;
            oldLevel++;
            oldStar = 0;
        }
        UpdateStarState();
        onComplete?.Invoke();
        m_starAnimation?.PlayComplete(true);
    }

    // ---- level track ----

    private void InitializeTrack()
    {
        var target = Node.Find("Root/Panels/Content/Start/SliderGroup/__GradeTarget");
        var current = Node.Find("Root/Panels/Content/Start/SliderGroup/__GradeCurrent");
        var rewards = Node.Find("Root/Panels/Content/Start/SliderGroup/Rewards");
        var split = target?.ChildCount ?? 0;
        m_disabled = new RectTransform?[split];
        m_actived = new RectTransform?[split];
        m_rewardNodes = new RewardNode?[split];
        for (var i = 0; i < split; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            m_disabled[i] = target!.Find("GradeTarget0" + n)?.rectTransform();
            m_actived[i] = current?.Find("GradeCurrent0" + n)?.rectTransform();
            var box = rewards?.Find(n);
            m_rewardNodes[i] = box == null ? null : RewardNode.Create(box, SaveManager.starLevel, i);
        }
        m_rewardSlider = Node.Find("Root/Panels/Content/Start/SliderGroup/Slider")?.GetComponent<Slider>();
        m_rewardSlider?.onValueChanged.AddListener(OnRewardSlider);
    }

    /// <summary>The segment of the track that holds a level: its first displayed number and the level's position in it; false without markers.</summary>
    public static bool GetSplitStart(int level, int markers, out int split, out int startLevel, out int currentIndex)
    {
        var levelId = Math.Min(level, GameManager.maxLevel);
        split = markers;
        currentIndex = 0;
        startLevel = 1;
        if (split <= 0) return false;
        var order = Util.LevelIDToLevelOrder(levelId);
        var r = ((order - 1) % split + split) % split;
        startLevel = order - r;
        currentIndex = level > GameManager.maxLevel ? r + 1 : r;
        return true;
    }

    /// <summary>The segment of the track that holds a level, with this screen's markers.</summary>
    public bool GetSplitStart(int level, out int split, out int startLevel, out int currentIndex) => GetSplitStart(level, m_disabled.Length, out split, out startLevel, out currentIndex);

    /// <summary>The slider value for a position on a track of <paramref name="markers"/> markers.</summary>
    public static float GetLevelProgress(int index, int markers)
    {
        if (markers == 1) return index != 0 ? 1f : 0f;
        if (index == 0 || markers <= 0) return 0f;
        return (index - 1) / (float)(markers - 1) + 0.01f;
    }

    /// <summary>The slider value for a position on this screen's track.</summary>
    public float GetLevelProgress(int index) => GetLevelProgress(index, m_disabled.Length);

    /// <summary>How many reached markers a slider value shows.</summary>
    public static int ReachedMarkers(int markers, float v)
    {
        if (markers == 1) return v == 1f ? 1 : 0;
        if (v == 1f) return markers;
        return (int)MathF.Ceiling((markers - 1) * v);
    }

    /// <summary>The slider's change handler: shows the reached markers below the value.</summary>
    public void OnRewardSlider(float v)
    {
        var reached = ReachedMarkers(m_actived.Length, v);
        for (var i = 0; i < m_actived.Length; i++)
        {
            m_actived[i].SafeActive(i < reached);
            // A reached marker's number stands over the plain one's; showing both draws the number twice.
            if (i < m_disabled.Length) m_disabled[i]?.Node.Find("GradeText").SafeActive(i >= reached || m_actived[i] == null);
        }
    }

    /// <summary>Shows the segment of a level (below 0: the current one) with its numbers, boxes and progress.</summary>
    public void UpdateRewardsState(int level)
    {
        lockInput = false;
        if (level < 0) level = SaveManager.currentLevel;
        if (!GetSplitStart(level, out var split, out var startLevel, out var currentIndex)) return;
        for (var i = 0; i < split; i++)
        {
            var number = (startLevel + i).ToString(CultureInfo.InvariantCulture);
            SetGrade(m_disabled[i], number);
            SetGrade(m_actived[i], number);
            m_rewardNodes[i]?.Refresh(level - currentIndex, i);
        }
        var p = GetLevelProgress(currentIndex);
        if (m_rewardSlider == null) return;
        Tweens.Kill(m_rewardSlider);
        if (m_rewardSlider.value != p) m_rewardSlider.value = p;
        else OnRewardSlider(p);
    }

    private static void SetGrade(RectTransform? marker, string number)
    {
        var text = marker?.Node.Find("GradeText")?.GetComponent<Text>();
        if (text != null) text.text = number;
    }

    /// <summary>Advances the track from an old level to the current one, opening the boxes passed; crosses into the next segment when the old level lies in an earlier one.</summary>
    public void PlayRewardAnimation(int oldLevel, float delay, Action? onComplete)
    {
        Logger.Info("Try play reward animation!");
        lockInput = true;
        StartRoutine(RewardRoutine(oldLevel, delay, onComplete));
    }

    private IEnumerator RewardRoutine(int oldLevel, float delay, Action? onComplete)
    {
        var current = SaveManager.currentLevel;
        GetSplitStart(current, out _, out _, out var currentIdx);
        var cross = oldLevel < current - currentIdx;
        var target = cross ? 1f : GetLevelProgress(currentIdx);
        if (!cross && target <= 0.01f)
        {
            PlayBoxAnimations(onComplete);
            yield break;
        }
        if (delay > 0f) yield return Wait.Seconds(delay);
        var done = false;
        if (m_rewardSlider != null)
        {
            Tweens.Kill(m_rewardSlider);
            m_rewardSlider.DoValue(target, 0.5f).OnComplete(() => done = true);
        }
        else
        {
            done = true;
        }
        Audios.Play(208, 0);
        yield return Wait.Until(() => done);
        if (!cross)
        {
            PlayBoxAnimations(onComplete);
            yield break;
        }
        var s = current - currentIdx;
        PlayBoxAnimations(() =>
        {
            UpdateRewardsState(s);
            PlayRewardAnimation(s, 0.1f, onComplete);
        });
    }

    /// <summary>Opens the unclaimed boxes of the reached markers; the first to open carries the claim check.</summary>
    public void PlayBoxAnimations(Action? onComplete)
    {
        var carried = false;
        for (var i = 0; i < m_rewardNodes.Length; i++)
        {
            var node = m_rewardNodes[i];
            if (node == null || !node.Exists() || i >= m_actived.Length || m_actived[i] == null || !m_actived[i]!.Node.ActiveSelf) continue;
            if (node.TryPlayRewardAnimation(carried ? null : () => CheckUnClaimedRewards(onComplete))) carried = true;
        }
        if (!carried) CheckUnClaimedRewards(onComplete);
    }

    /// <summary>Grants every unclaimed level-box reward below the current level and lists it.</summary>
    public void CheckUnClaimedRewards(Action? onComplete)
    {
        m_waitRefreshReward = true;
        var rewards = Items.ClaimRewards(-1);
        if (rewards is { Count: > 0 })
        {
            StartWindowLinks.OpenRewardList(0, rewards, () =>
            {
                AfterRewardList();
                onComplete?.Invoke();
            });
            return;
        }
        m_waitRefreshReward = false;
        onComplete?.Invoke();
    }

    /// <summary>Lists the objects unlocked since a star level, then grants and lists the extra rewards of the star levels gained past the table's end.</summary>
    public void CheckUnClaimedStarRewards(int oldStarLevel, Action? onComplete)
    {
        // Granted before any list shows: the star cache is gone, so a catch-up cut short could never grant them again.
        var passed = SaveManager.starLevel - Math.Max(oldStarLevel, GameManager.maxStarLevel);
        var rewards = passed > 0 ? Items.ClaimMaxStarLevelRewards(passed) : null;
        if (rewards is { Count: > 0 }) m_waitRefreshReward = true;
        else rewards = null;

        var objects = GameManager.CalculateUnlockObjects(oldStarLevel, -1);
        if (objects is { Count: > 0 })
        {
            var map = new Dictionary<int, int>();
            foreach (var o in objects) map[-o.id] = 1;
            StartWindowLinks.OpenRewardList(1, map, rewards == null ? onComplete : () => StartRoutine(ListStarLevelRewards(rewards, onComplete)));
            return;
        }
        if (rewards != null)
        {
            StartRoutine(ListStarLevelRewards(rewards, onComplete));
            return;
        }
        onComplete?.Invoke();
    }

    // A frame later, so that a list closing first has sent its close report before the next one fills the same window.
    private IEnumerator ListStarLevelRewards(Dictionary<int, int> rewards, Action? onComplete)
    {
        yield return null;
        StartWindowLinks.OpenRewardList(0, rewards, () =>
        {
            AfterRewardList();
            onComplete?.Invoke();
        });
    }

    // ---- unlock preview ----

    /// <summary>Shows the next object that star levels unlock above a level, live when previews exist, else the still icon.</summary>
    public void UpdateCurrentUnlockObject(int level)
    {
        var found = GameManager.GetFirstUnlockObject(out var row, level, safe: true);
        if (found || level < GameManager.maxStarLevel || Items.maxStarLevelRewards.Count == 0)
        {
            var name = row?.name ?? string.Empty;
            if (name == m_lastUnlock) return;
            m_lastUnlock = name;
            DestroyPreview();
            if (!StartWindowLinks.SpawnPreview(m_dynamicImage, row, OnSpawnDynamicObject))
            {
                // No preview node or no object row: the still icon stands in.
                m_icon.SafeActive(row != null);
                m_icon.SetAtlas("Common_Find_icon");
            }
            return;
        }
        m_dynamicImage?.Node.SafeActive(false);
        m_icon.SafeActive(true);
        foreach (var id in Items.maxStarLevelRewards.Keys)
        {
            m_icon.SetAtlas(id);
            break;
        }
    }

    /// <summary>Takes an arrived preview object when it is still the one wanted; a late answer is destroyed.</summary>
    public void OnSpawnDynamicObject(Node? obj)
    {
        if (obj == null) return;
        if (this.Exists() && Node.ActiveInHierarchy && string.Equals(obj.Name, m_lastUnlock, StringComparison.OrdinalIgnoreCase) && m_dynamicImage != null)
        {
            DestroyPreview();
            m_currentUnlock = obj;
            m_icon.SafeActive(false);
            m_dynamicImage.Node.SafeActive(true);
            m_dynamicImage.Enabled = true;
            var rect = m_dynamicImage.Node.rectTransform()?.rect;
            var point = rect == null ? Vector3.Zero : new Vector3(rect.Value.width * 0.5f, rect.Value.height * 0.5f, 0f);
            StartWindowLinks.PlacePreview(m_dynamicImage, obj, point);
            return;
        }
        SceneManager.Destroy(obj);
    }

    private void DestroyPreview()
    {
        if (m_currentUnlock != null && m_currentUnlock.IsAlive) SceneManager.Destroy(m_currentUnlock);
        m_currentUnlock = null;
    }
}
