using System.Globalization;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>Developer level tools: test levels, jumps to a level, the saved level, boosters and two cool-down constants.</summary>
public sealed class LevelRestartBehaviour : Component
{
    private Slider? m_countSlider, m_itemCDSlider, m_ADCDSlider;
    private Text? m_textCount, m_textLevel, m_textSaveLevel, m_textSaveInfo, m_textItemCD, m_textADCD;
    private DebugInputField? m_inputLevel, m_inputSaveLevel, m_inputAddAutomatch, m_inputAddAddTime;

    /// <summary>Binds the controls and shows the current values.</summary>
    public void Initialize()
    {
        m_countSlider = Node.Find("Restart/Count/Slider")?.GetComponent<Slider>();
        m_textCount = Node.Find("Restart/Count/Text")?.GetComponent<Text>();
        m_inputLevel = Node.Find("Level/Input/InputField")?.GetOrAddComponent<DebugInputField>();
        m_textLevel = Node.Find("Level/Input/InputField/Placeholder")?.GetComponent<Text>();
        m_inputSaveLevel = Node.Find("Save/Input/InputField")?.GetOrAddComponent<DebugInputField>();
        m_textSaveLevel = Node.Find("Save/Input/InputField/Placeholder")?.GetComponent<Text>();
        m_textSaveInfo = Node.Find("Save/Input/Text")?.GetComponent<Text>();
        m_inputAddAutomatch = Node.Find("AddItem/AutoMatch/Input/InputField")?.GetOrAddComponent<DebugInputField>();
        m_inputAddAddTime = Node.Find("AddItem/AddTime/Input/InputField")?.GetOrAddComponent<DebugInputField>();
        m_itemCDSlider = Node.Find("ItemTime/Count/Slider")?.GetComponent<Slider>();
        m_textItemCD = Node.Find("ItemTime/Count/Text")?.GetComponent<Text>();
        m_ADCDSlider = Node.Find("ADTime/Count/Slider")?.GetComponent<Slider>();
        m_textADCD = Node.Find("ADTime/Count/Text")?.GetComponent<Text>();
        m_itemCDSlider?.onValueChanged.AddListener(OnItemCDValue);
        m_ADCDSlider?.onValueChanged.AddListener(OnADCDValue);
        m_countSlider?.onValueChanged.AddListener(OnCountValue);
        Node.AddButtonListener(OnClickOK, "Restart/OK");
        Node.AddButtonListener(OnClickLevel, "Level/GO");
        Node.AddButtonListener(OnClickSaveLevel, "Save/GO");
        Node.AddButtonListener(() => AddItems(ItemType.AutoMatch, m_inputAddAutomatch), "AddItem/AutoMatch/GO");
        Node.AddButtonListener(() => AddItems(ItemType.AddTime, m_inputAddAddTime), "AddItem/AddTime/GO");
        Node.AddButtonListener(() => ADProxy.onRequestResetCD?.Invoke(), "ADTime/OK");
        OnCountValue(m_countSlider?.value ?? 0f);
        RefreshTexts();
        TuningLabels.SetSlider(m_itemCDSlider, GameConfigManager.GetConst<float>(6));
        TuningLabels.SetSlider(m_ADCDSlider, GameConfigManager.GetConst<float>(150));
        WriteCD(m_textItemCD, "道具使用 CD ", GameConfigManager.GetConst(6));
        WriteCD(m_textADCD, "插屏广告 CD ", GameConfigManager.GetConst(150));
    }

    /// <inheritdoc />
    protected override void OnEnable() => RefreshTexts();

    private void RefreshTexts()
    {
        SetLevelText(m_textLevel);
        SetLevelText(m_textSaveLevel);
        if (m_textSaveInfo != null) m_textSaveInfo.text = string.Format(CultureInfo.InvariantCulture, "设置存档关卡进度 (当前 {0})", SaveManager.currentLevel);
    }

    /// <summary>The range of level ids of a table, "min-max" over the ids that are not negative; -1 for a missing bound.</summary>
    public static string LevelRange(IEnumerable<GameLevelConfig>? levels)
    {
        int min = -1, max = -1;
        if (levels != null)
        {
            foreach (var l in levels)
            {
                if (l.id < 0) continue;
                if (min < 0 || l.id < min) min = l.id;
                if (l.id > max) max = l.id;
            }
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1}", min, max);
    }

    private static void SetLevelText(Text? text)
    {
        if (text != null) text.text = LevelRange(GameConfigManager.tablesOrNull?.level);
    }

    /// <summary>The level to spawn: minus a value is a level id of the table, zero or more a test level of that many pairs.</summary>
    public static GameLevelConfig? LevelFor(int levelOrCount)
    {
        if (levelOrCount < 0) return GameConfigManager.Find<GameLevelConfig>(l => l.id == -levelOrCount);
        return new GameLevelConfig { id = -1, count = levelOrCount, name = "Test Level" };
    }

    /// <summary>Spawns a level of the table (negative) or a test level (pair count).</summary>
    public void RestartLevel(int levelOrCount) => GameManager.SpawnLevel(LevelFor(levelOrCount), null);

    /// <summary>The pair-count slider moved.</summary>
    public void OnCountValue(float v)
    {
        if (m_textCount != null) m_textCount.text = string.Format(CultureInfo.InvariantCulture, "数量 {0}", (int)v);
    }

    /// <summary>Spawns a test level of the slider's pair count.</summary>
    public void OnClickOK() => RestartLevel((int)(m_countSlider?.value ?? 0f));

    /// <summary>Plays the level whose id is typed.</summary>
    public void OnClickLevel()
    {
        if (int.TryParse(m_inputLevel?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) RestartLevel(-id);
        else Logger.Error("Invalid level id.");
    }

    /// <summary>Sets the saved current level to the typed id.</summary>
    public void OnClickSaveLevel()
    {
        if (int.TryParse(m_inputSaveLevel?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) SaveManager.currentLevel = id;
        else Logger.Error("Invalid level id.");
        RefreshTexts();
    }

    private static void AddItems(ItemType type, DebugInputField? input) =>
        Items.SetItemTypeCount(type, Util.Parse<int>(input?.text), ItemProxy.ItemChangeReason.None, true);

    /// <summary>The item cool-down slider moved: constant 6 takes its whole value.</summary>
    public void OnItemCDValue(float v) => SetCD(6, v, m_textItemCD, "道具使用 CD ");

    /// <summary>The interstitial cool-down slider moved: constant 150 takes its whole value.</summary>
    public void OnADCDValue(float v) => SetCD(150, v, m_textADCD, "插屏广告 CD ");

    private static void SetCD(int id, float v, Text? label, string prefix)
    {
        var row = GameConfigManager.Find<GameConstsConfig>(c => c.id == id);
        if (row == null) return;
        row.value = ((int)v).ToString(CultureInfo.InvariantCulture);
        WriteCD(label, prefix, row.value);
        ConfigProxy.onConfigReload?.Invoke();
    }

    private static void WriteCD(Text? label, string prefix, string? value)
    {
        if (label != null) label.text = prefix + value;
    }
}
