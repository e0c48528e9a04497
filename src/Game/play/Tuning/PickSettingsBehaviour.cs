/*
 * Lets a developer edit a PickSetting with four sliders, each paired with a text label. Initialize
 * must run first: it stores the group, finds the controls under the node by path, shows the values
 * and only then attaches the handlers. From then on a slider move changes one field of the stored
 * group, rewrites that label and passes the whole group to the callback. PickSetting is a struct,
 * so the panel edits its own copy and the callback is the way a change gets out.
 */
using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>Developer panel of picking: pick height, drop velocity, pick scale and scale velocity.</summary>
public sealed class PickSettingsBehaviour : Component
{
    /// <summary>
    /// Holds all four values together, so a move of one slider reports the other three as they last
    /// stood.
    /// </summary>
    private PickSetting m_s;
    private Action<PickSetting>? m_onChanged;
    private Slider? m_height, m_dropVelocity, m_scale, m_scaleVelocity;
    private Text? m_textHeight, m_textDropVelocity, m_textScale, m_textScaleVelocity;

    /// <summary>The group as last edited.</summary>
    public PickSetting settings => m_s;

    /// <summary>Shows a group and reports each slider move with the whole group.</summary>
    public void Initialize(PickSetting s, Action<PickSetting>? onChanged)
    {
        m_s = s;
        m_onChanged = onChanged;
        // A path that finds nothing leaves its field null; the helpers and the listener lines
        // below skip it, and that value stays as passed in.
        m_height = Node.Find("0/Height/Slider")?.GetComponent<Slider>();
        m_dropVelocity = Node.Find("0/DropVelocity/Slider")?.GetComponent<Slider>();
        m_scale = Node.Find("1/Scale/Slider")?.GetComponent<Slider>();
        m_scaleVelocity = Node.Find("1/ScaleVelocity/Slider")?.GetComponent<Slider>();
        m_textHeight = Node.Find("0/Height/Text")?.GetComponent<Text>();
        m_textDropVelocity = Node.Find("0/DropVelocity/Text")?.GetComponent<Text>();
        m_textScale = Node.Find("1/Scale/Text")?.GetComponent<Text>();
        m_textScaleVelocity = Node.Find("1/ScaleVelocity/Text")?.GetComponent<Text>();
        // Sliders are set silently, so showing the group doesn't call back. A pickHeight of 3.5 on
        // a slider ending at 3 raises its maximum to 3.5.
        TuningLabels.SetSlider(m_height, s.pickHeight);
        TuningLabels.SetSlider(m_dropVelocity, s.dropVelocity);
        TuningLabels.SetSlider(m_scale, s.scale);
        TuningLabels.SetSlider(m_scaleVelocity, s.scaleVelocity);
        TuningLabels.Write(m_textHeight, "拾取高度 [{0}]", s.pickHeight);
        TuningLabels.Write(m_textDropVelocity, "抛出速度 [{0}]", s.dropVelocity);
        TuningLabels.Write(m_textScale, "拾取缩放 [{0}]", s.scale);
        TuningLabels.Write(m_textScaleVelocity, "缩放速度 [{0}]", s.scaleVelocity);
        m_height?.onValueChanged.AddListener(OnHeightValueChange);
        m_dropVelocity?.onValueChanged.AddListener(OnDropVelocityValueChange);
        m_scale?.onValueChanged.AddListener(OnScaleValueChange);
        m_scaleVelocity?.onValueChanged.AddListener(OnScaleVelocityValueChange);
    }

    /// <summary>A pick-height slider move.</summary>
    public void OnHeightValueChange(float v)
    {
        m_s.pickHeight = v;
        TuningLabels.Write(m_textHeight, "拾取高度 [{0}]", v);
        m_onChanged?.Invoke(m_s);
    }

    /// <summary>A drop-velocity slider move.</summary>
    public void OnDropVelocityValueChange(float v)
    {
        m_s.dropVelocity = v;
        TuningLabels.Write(m_textDropVelocity, "抛出速度 [{0}]", v);
        m_onChanged?.Invoke(m_s);
    }

    /// <summary>A pick-scale slider move.</summary>
    public void OnScaleValueChange(float v)
    {
        m_s.scale = v;
        TuningLabels.Write(m_textScale, "拾取缩放 [{0}]", v);
        // The field is set before this call because the struct is passed by value. From the
        // defaults, a move to 2 reports 3.5, 0, 2 and 0.15.
        m_onChanged?.Invoke(m_s);
    }

    /// <summary>A scale-velocity slider move.</summary>
    public void OnScaleVelocityValueChange(float v)
    {
        m_s.scaleVelocity = v;
        TuningLabels.Write(m_textScaleVelocity, "缩放速度 [{0}]", v);
        m_onChanged?.Invoke(m_s);
    }
}
