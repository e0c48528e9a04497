/*
 * Lets a developer edit the three tray speeds of a VelocitySetting with labelled sliders.
 * Initialize copies the group in, binds the controls and shows the values before it attaches the
 * handlers. Each handler then updates one speed in that copy, refreshes its label and hands the
 * complete group to the callback, whose receiver must store it for the edit to take effect
 * elsewhere.
 */
using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>Developer panel of the tray velocities: match point, centre point and fire velocity.</summary>
public sealed class VelocitySettingsBehaviour : Component
{
    private VelocitySetting m_s;
    private Action<VelocitySetting>? m_onChanged;
    private Slider? m_match, m_center, m_fire;
    private Text? m_textMatch, m_textCenter, m_textFire;

    /// <summary>The group as last edited.</summary>
    public VelocitySetting settings => m_s;

    /// <summary>Shows a group and reports each slider move with the whole group.</summary>
    public void Initialize(VelocitySetting s, Action<VelocitySetting>? onChanged)
    {
        m_s = s;
        m_onChanged = onChanged;
        // Controls are optional: a missing slider or label stays null and is skipped, while the
        // other rows still work.
        m_match = Node.Find("Match/Slider")?.GetComponent<Slider>();
        m_center = Node.Find("Center/Slider")?.GetComponent<Slider>();
        m_fire = Node.Find("Fire/Slider")?.GetComponent<Slider>();
        m_textMatch = Node.Find("Match/Text")?.GetComponent<Text>();
        m_textCenter = Node.Find("Center/Text")?.GetComponent<Text>();
        m_textFire = Node.Find("Fire/Text")?.GetComponent<Text>();
        TuningLabels.SetSlider(m_match, s.matchPoint);
        TuningLabels.SetSlider(m_center, s.centerPoint);
        TuningLabels.SetSlider(m_fire, s.fireVelocity);
        // Labels need this first write because setting the sliders silently doesn't run the
        // handlers that otherwise write them.
        TuningLabels.Write(m_textMatch, "匹配位置 [{0}]", s.matchPoint);
        TuningLabels.Write(m_textCenter, "中心位置 [{0}]", s.centerPoint);
        TuningLabels.Write(m_textFire, "弹出速度 [{0}]", s.fireVelocity);
        m_match?.onValueChanged.AddListener(OnMatchValueChange);
        m_center?.onValueChanged.AddListener(OnCenterValueChange);
        m_fire?.onValueChanged.AddListener(OnFireValueChange);
    }

    /// <summary>A match-point slider move.</summary>
    public void OnMatchValueChange(float v)
    {
        m_s.matchPoint = v;
        TuningLabels.Write(m_textMatch, "匹配位置 [{0}]", v);
        m_onChanged?.Invoke(m_s);
    }

    /// <summary>A centre-point slider move.</summary>
    public void OnCenterValueChange(float v)
    {
        m_s.centerPoint = v;
        TuningLabels.Write(m_textCenter, "中心位置 [{0}]", v);
        m_onChanged?.Invoke(m_s);
    }

    /// <summary>A fire-velocity slider move.</summary>
    public void OnFireValueChange(float v)
    {
        m_s.fireVelocity = v;
        TuningLabels.Write(m_textFire, "弹出速度 [{0}]", v);
        // Sends all three speeds, not just the moved one: from the defaults, a move to 12 reports
        // 8, 8 and 12. With no callback, the edit stays readable through settings.
        m_onChanged?.Invoke(m_s);
    }
}
