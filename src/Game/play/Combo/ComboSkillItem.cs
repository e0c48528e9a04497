using System.Globalization;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>One row of the combo-skill list: the combo number, and the tip once unlocked or the level or coin price that unlocks it.</summary>
public sealed class ComboSkillItem : Component
{
    /// <summary>The skill shown.</summary>
    public ComboSkillModel? Config;

    /// <summary>The combo number at which the skill fires.</summary>
    public Text? ComboNumberText;

    /// <summary>The tip shown once unlocked.</summary>
    public Text? UnLockState;

    /// <summary>The locked state's group.</summary>
    public Node? LockState;

    /// <summary>The level that unlocks the skill.</summary>
    public Text? LevelLock;

    /// <summary>The coin price group, also the buy button.</summary>
    public Node? GoldLock;

    /// <summary>The coin price.</summary>
    public Text? GoldNumber;

    /// <summary>The buy button.</summary>
    public Button? btnClick;

    private Text? m_lockedTip;

    /// <summary>Binds the row's nodes and button to a skill, then shows it.</summary>
    public void Init(ComboSkillModel model)
    {
        Config = model;
        ComboNumberText = Node.Find("TitleBG/ComboNumberText")?.GetComponent<Text>();
        UnLockState = Node.Find("UnLockState")?.GetComponent<Text>();
        LockState = Node.Find("LockState");
        m_lockedTip = Node.Find("LockState/Tip")?.GetComponent<Text>();
        LevelLock = Node.Find("LockState/LevelLock")?.GetComponent<Text>();
        GoldLock = Node.Find("LockState/GoldLock");
        GoldNumber = Node.Find("LockState/GoldLock/GoldNumber")?.GetComponent<Text>();
        btnClick = GoldLock?.GetComponent<Button>();
        if (btnClick != null)
        {
            btnClick.onClick.RemoveAllListeners();
            btnClick.AddListener(OnClickBuy);
        }
        Refresh();
    }

    private void OnClickBuy()
    {
        if (Config == null || Config.Unlock || Config.Type is not [ComboSkillModel.unlockByCoins, ..]) return;
        if (Config.TryUnlock(Refresh)) Refresh();
    }

    /// <summary>Shows the row's state.</summary>
    public void Refresh()
    {
        if (Config == null) return;
        var row = Config.Config;
        ComboNumberText.SetFormat("{0}", row.condition);
        if (Config.Unlock)
        {
            LockState.SafeActive(false);
            UnLockState.SafeActive(true);
            if (UnLockState != null) UnLockState.text = row.skilltip ?? string.Empty;
            return;
        }
        UnLockState.SafeActive(false);
        LockState.SafeActive(true);
        // A locked row still says what the skill does, beside what unlocks it.
        if (m_lockedTip != null) m_lockedTip.text = row.skilltip ?? string.Empty;
        var rule = Config.Type;
        if (rule is [ComboSkillModel.unlockByLevel, var levelId, ..])
        {
            LevelLock.SafeActive(true);
            GoldLock.SafeActive(false);
            var name = GameConfigManager.Find<GameLevelConfig>(l => l.id == levelId)?.name ?? Util.LevelIDToLevelOrder(levelId).ToString(CultureInfo.InvariantCulture);
            if (LevelLock != null) LevelLock.text = "LEVEL:" + name;
        }
        else if (rule is [ComboSkillModel.unlockByCoins, var price, ..])
        {
            LevelLock.SafeActive(false);
            GoldLock.SafeActive(true);
            GoldNumber.SetFormat("{0}", price);
        }
    }
}
