using System.Numerics;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>Developer panel of the match tray's offsets, the element rotation (text fields) and the vanishing scale (slider).</summary>
public sealed class MatchSettingsBehaviour : Component
{
    private MatchSettings m_s;
    private Action<MatchSettings>? m_onChanged;
    private DebugInputField? m_matchOffset, m_centerOffset, m_rotation;
    private Slider? m_scale;
    private Text? m_textScale;

    /// <summary>The group as last edited.</summary>
    public MatchSettings settings => m_s;

    /// <summary>A vector typed as up to three numbers joined by ','; missing or unreadable parts are 0.</summary>
    public static Vector3 ParseVector(string? text) => Util.Parse<Vector3>(text);

    /// <summary>Shows a group and reports each edit with the whole group.</summary>
    public void Initialize(MatchSettings s, Action<MatchSettings>? onChanged)
    {
        m_s = s;
        m_onChanged = onChanged;
        m_matchOffset = Node.Find("0/MatchOffset/InputField")?.GetOrAddComponent<DebugInputField>();
        m_centerOffset = Node.Find("0/CenterOffset/InputField")?.GetOrAddComponent<DebugInputField>();
        m_rotation = Node.Find("1/Rotation/InputField")?.GetOrAddComponent<DebugInputField>();
        m_scale = Node.Find("1/Scale/Slider")?.GetComponent<Slider>();
        m_textScale = Node.Find("1/Scale/Text")?.GetComponent<Text>();
        SetCurrent();
        if (m_matchOffset != null) m_matchOffset.onEndEdit += OnMatchEndEdit;
        if (m_centerOffset != null) m_centerOffset.onEndEdit += OnCenterEndEdit;
        if (m_rotation != null) m_rotation.onEndEdit += OnRotationEndEdit;
        m_scale?.onValueChanged.AddListener(OnScaleValue);
    }

    /// <inheritdoc />
    protected override void OnEnable() => SetCurrent();

    /// <summary>Shows the group's current values.</summary>
    public void SetCurrent()
    {
        if (m_matchOffset != null) m_matchOffset.text = m_s.matchPointOffset.ToParseString();
        if (m_centerOffset != null) m_centerOffset.text = m_s.centerPointOffset.ToParseString();
        if (m_rotation != null) m_rotation.text = m_s.elementRotation.ToParseString();
        TuningLabels.SetSlider(m_scale, m_s.elementScale);
        if (m_scale != null) TuningLabels.Write(m_textScale, "消失缩放 {0}", m_scale.value);
    }

    /// <summary>End of editing the match offset.</summary>
    public void OnMatchEndEdit(string text)
    {
        m_s.matchPointOffset = ParseVector(text);
        Changed();
    }

    /// <summary>End of editing the centre offset.</summary>
    public void OnCenterEndEdit(string text)
    {
        m_s.centerPointOffset = ParseVector(text);
        Changed();
    }

    /// <summary>End of editing the element rotation.</summary>
    public void OnRotationEndEdit(string text)
    {
        m_s.elementRotation = ParseVector(text);
        Changed();
    }

    /// <summary>A vanishing-scale slider move.</summary>
    public void OnScaleValue(float v)
    {
        m_s.elementScale = v;
        Changed();
    }

    private void Changed()
    {
        SetCurrent();
        m_onChanged?.Invoke(m_s);
    }
}
