using System.Globalization;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>Developer panel of one friction-and-restitution group (element, ground or border).</summary>
public sealed class PhysicsSettingsBehaviour : Component
{
    private PhysicsSetting m_s;
    private int m_type;
    private Action<int, PhysicsSetting>? m_onChanged;
    private Slider? m_friction;
    private Slider? m_restitution;
    private Text? m_textFriction;
    private Text? m_textRestitution;

    /// <summary>The group as last edited.</summary>
    public PhysicsSetting settings => m_s;

    /// <summary>Shows a group and reports each slider move with the type and the whole group.</summary>
    public void Initialize(int type, PhysicsSetting s, Action<int, PhysicsSetting>? onChanged)
    {
        m_type = type;
        m_s = s;
        m_onChanged = onChanged;
        m_friction = Node.Find("Friction/Slider")?.GetComponent<Slider>();
        m_restitution = Node.Find("Restitution/Slider")?.GetComponent<Slider>();
        m_textFriction = Node.Find("Friction/Text")?.GetComponent<Text>();
        m_textRestitution = Node.Find("Restitution/Text")?.GetComponent<Text>();
        TuningLabels.SetSlider(m_friction, s.friction);
        TuningLabels.SetSlider(m_restitution, s.restitution);
        TuningLabels.Write(m_textFriction, "摩擦力 [{0}]", s.friction);
        TuningLabels.Write(m_textRestitution, "弹性 [{0}]", s.restitution);
        m_friction?.onValueChanged.AddListener(OnFrictionValueChange);
        m_restitution?.onValueChanged.AddListener(OnRestitutionValueChange);
    }

    /// <summary>A friction slider move.</summary>
    public void OnFrictionValueChange(float v)
    {
        m_s.friction = v;
        TuningLabels.Write(m_textFriction, "摩擦力 [{0}]", v);
        m_onChanged?.Invoke(m_type, m_s);
    }

    /// <summary>A restitution slider move.</summary>
    public void OnRestitutionValueChange(float v)
    {
        m_s.restitution = v;
        TuningLabels.Write(m_textRestitution, "弹性 [{0}]", v);
        m_onChanged?.Invoke(m_type, m_s);
    }
}
