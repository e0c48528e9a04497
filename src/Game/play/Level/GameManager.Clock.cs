namespace Moxaro.Game.Play;

public static partial class GameManager
{
    private static float m_timeLimit;
    private static float m_time;
    private static int m_nextCombo;
    private static float m_comboDuration;
    private static float m_comboTime;
    private static float m_comboProgress;
    private static int m_ComboStartTime = 10000;
    private static int m_OldComboDuration;
    private static int m_AutoCount;
    private static int m_autoDispatched;
    private static int m_timeStar;
    private static int m_comboStar;
    private static int m_useAutoMatchCount;
    private static int m_useAddTimeCount;

    /// <summary>+2 per pair accepted on an automatic-pair credit; not part of <see cref="totalStar"/>.</summary>
    public static int extStar;

    /// <summary>+1 per pair accepted on an automatic-pair credit.</summary>
    public static int extCount;

    /// <summary>Seconds allowed; 0 or less means the level has no clock.</summary>
    public static float timeLimit => m_timeLimit;

    /// <summary>Seconds elapsed in the level.</summary>
    public static float time => m_time;

    /// <summary>The combo number: the next accepted pair adds this minus one combo stars; 1 while no chain runs.</summary>
    public static int nextCombo => m_nextCombo;

    /// <summary>Seconds of the current combo window; 0 when none is open.</summary>
    public static float comboDuration => m_comboDuration;

    /// <summary>Seconds spent in the current combo window.</summary>
    public static float comboTime => m_comboTime;

    /// <summary>Combo window left, from 1 (just opened) to 0.</summary>
    public static float comboProgress => m_comboProgress;

    /// <summary>Automatic-pair credits still to be accepted.</summary>
    public static int autoCount => m_AutoCount;

    /// <summary>Stars for the time left, set at a win.</summary>
    public static int timeStar => m_timeStar;

    /// <summary>Stars from combos.</summary>
    public static int comboStar => m_comboStar;

    /// <summary>Automatic-match boosters used in this level.</summary>
    public static int useAutoMatchCount => m_useAutoMatchCount;

    /// <summary>Add-time boosters used in this level.</summary>
    public static int useAddTimeCount => m_useAddTimeCount;

    /// <summary>Stars of the level: one per pair, plus time and combo stars.</summary>
    public static int totalStar => m_cachedCount + m_timeStar + m_comboStar;

    /// <summary>The per-frame level clock; subscribed only while a level, not the start scene, is shown.</summary>
    public static void Update(float delta)
    {
        if (!m_physicsInitialized)
        {
            m_physicsInitialized = true;
            m_play?.UpdateCurrentPhysics();
        }
        if (m_paused || m_ended) return;

        UpdateComboState(delta);

        // Once the tray has accepted every pair left the level is decided: its pairs still fly to the centre, off the clock.
        var decided = m_acceptedPairs > 0 && m_acceptedPairs >= m_lastCount;
        if (m_timeLimit > 0f && !decided)
        {
            m_time += delta;
            if (m_time > m_timeLimit) OnMatchResult(MatchResult.Timeout);
        }
    }

    /// <summary>Advances the combo window; a window that runs out ends the chain.</summary>
    public static void UpdateComboState(float delta)
    {
        if (m_nextCombo == 1 || m_comboDuration == 0f)
        {
            ClearComboWindow();
            return;
        }
        m_comboTime += delta;
        if (m_comboTime >= m_comboDuration) NextCombo(0);
        else m_comboProgress = (m_comboDuration - m_comboTime) / m_comboDuration;
    }

    /// <summary>Moves the combo number to <paramref name="current"/> + 1 and opens the next window; 0 ends the chain.</summary>
    public static void NextCombo(int current)
    {
        var rows = GameConfigManager.tablesOrNull?.combo;
        var rowCount = rows?.Count ?? 0;
        // The load refuses a combo table of fewer than two rows, so only a text without one gets here empty.
        if (rowCount >= 2) m_ComboStartTime = rows![1].duration;

        current = Math.Max(current, 0);
        m_nextCombo = rowCount == 0 ? 1 : Math.Min(current + 1, rowCount);

        if (m_nextCombo == 1)
        {
            ClearComboWindow();
        }
        else
        {
            if (m_nextCombo == 2) m_OldComboDuration = m_ComboStartTime;
            var add = 0;
            var skills = ComboSkillManager.Instance;
            if (skills.IsUnlockByCombo(m_nextCombo) && skills.GetConfigByCombo(m_nextCombo)?.Config is { } skill)
            {
                add = skill.addcombotime;
                SetAutoCount(Math.Max(skill.parameter, 0));
                GameProxy.onCombo?.Invoke(skill.comboeffect ?? string.Empty);
            }
            m_OldComboDuration = m_OldComboDuration * 9 / 10 + add;
            m_comboDuration = m_OldComboDuration * 0.001f;
            m_comboTime = 0f;
            m_comboProgress = 1f;
        }

        if (!DispatchAutoPairs()) return;
        Logger.Detail("Combo state changed <color=#ffffff>[current: {0}, next: {1}, duration: {2}], progress: {3}</color>",
            current, m_nextCombo, m_comboDuration, m_comboProgress);
    }

    /// <summary>Adds seconds to the level clock; ignored in the start scene, after the end and for a level without a clock.</summary>
    public static void AddTime(int seconds, bool fromItem)
    {
        if (m_startScene || m_ended) return;
        if (m_timeLimit > 0f)
        {
            m_timeLimit += seconds;
            if (fromItem) m_useAddTimeCount++;
        }
        Logger.Info("Add level time <color=#00ff00>[{0}]</color>, current <color=#00ff00>[{1}/{2}]</color>.", seconds, m_time, m_timeLimit);
    }

    // Scores a pair that joined in the tray; returns the report kind, 2 when a credit paid for it.
    private static int AcceptPair()
    {
        if (m_AutoCount != 0)
        {
            extStar += 2;
            extCount += 1;
            // A pair landed on a credit, the player's own too: one dispatched pair fewer is in flight.
            if (m_autoDispatched > 0) m_autoDispatched--;
            SetAutoCount(m_AutoCount - 1);
            return 2;
        }
        m_comboStar += m_nextCombo - 1;
        NextCombo(m_nextCombo);
        Shake(1);
        return 0;
    }

    // Starts automatic pairs for the credits that have none in flight; false when one found no pair.
    private static bool DispatchAutoPairs()
    {
        var attempts = m_AutoCount - m_autoDispatched;
        for (var i = 0; i < attempts && m_AutoCount - m_autoDispatched > 0; i++)
        {
            var pieces = AutoMatch(false);
            if (pieces.Count == 0) return false;
            m_autoDispatched++;
            m_shell.PlayComboLines(pieces);
        }
        return true;
    }

    private static void SetAutoCount(int count)
    {
        m_AutoCount = count;
        // Never more pairs in flight than credits: the extra ones land as ordinary pairs.
        if (m_autoDispatched > count) m_autoDispatched = Math.Max(count, 0);
    }

    private static void ClearComboWindow()
    {
        m_comboDuration = 0f;
        m_comboTime = 0f;
        m_comboProgress = 0f;
    }

    // Whole seconds left, one star per started minute, in single precision.
    private static int CalculateTimeStar()
    {
        var left = (int)(m_timeLimit - m_time);
        return left <= 0 ? 0 : (int)MathF.Ceiling(left / 60f);
    }
}
