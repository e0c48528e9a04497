using System.Globalization;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>Counts a number label from one value to another (every coin and star counter of the screens).</summary>
public sealed class UITweenNumber : Component
{
    private int m_now;
    private string m_format = string.Empty;
    private Text? m_text;
    private RichText? m_textMesh;
    private ValueTweener<int>? m_tween;
    private RectTransform? m_rc;
    private bool m_started;
    private bool m_initialized;

    /// <summary>Play on the first frame, or at once when created on a started component.</summary>
    public bool autoPlay = true;

    /// <summary>The start value unless <see cref="currentAsFrom"/>.</summary>
    public int from;

    /// <summary>The end value.</summary>
    public int to;

    /// <summary>Seconds of the count.</summary>
    public float duration = 0.3f;

    /// <summary>Start from the number the label shows.</summary>
    public bool currentAsFrom;

    /// <summary>Called with the label's rect when a count ends.</summary>
    public Action<RectTransform?>? onComplete;

    /// <summary>The value shown.</summary>
    public int now => m_now;

    /// <summary>True while counting.</summary>
    public bool counting => m_tween != null;

    /// <summary>Counts a label under a rect from the number it shows.</summary>
    public static UITweenNumber? Create(RectTransform? target, int to, float duration = 0.3f, bool autoPlay = true, Action<RectTransform?>? onComplete = null) =>
        Create(target, null, null, 0, to, duration, true, autoPlay, onComplete);

    /// <summary>Counts a plain label from the number it shows.</summary>
    public static UITweenNumber? Create(Text? target, int to, float duration = 0.3f, bool autoPlay = true, Action<RectTransform?>? onComplete = null) =>
        Create(null, target, null, 0, to, duration, true, autoPlay, onComplete);

    /// <summary>Counts a rich label from the number it shows.</summary>
    public static UITweenNumber? Create(RichText? target, int to, float duration = 0.3f, bool autoPlay = true, Action<RectTransform?>? onComplete = null) =>
        Create(null, null, target, 0, to, duration, true, autoPlay, onComplete);

    /// <summary>Counts a label under a rect from a given value.</summary>
    public static UITweenNumber? Create(RectTransform? target, int from, int to, float duration = 0.3f, bool autoPlay = true, Action<RectTransform?>? onComplete = null) =>
        Create(target, null, null, from, to, duration, false, autoPlay, onComplete);

    /// <summary>Counts a plain label from a given value.</summary>
    public static UITweenNumber? Create(Text? target, int from, int to, float duration = 0.3f, bool autoPlay = true, Action<RectTransform?>? onComplete = null) =>
        Create(null, target, null, from, to, duration, false, autoPlay, onComplete);

    /// <summary>Counts a rich label from a given value.</summary>
    public static UITweenNumber? Create(RichText? target, int from, int to, float duration = 0.3f, bool autoPlay = true, Action<RectTransform?>? onComplete = null) =>
        Create(null, null, target, from, to, duration, false, autoPlay, onComplete);

    private static UITweenNumber? Create(RectTransform? rect, Text? text, RichText? textMesh, int from, int to, float duration, bool currentAsFrom, bool autoPlay, Action<RectTransform?>? onComplete)
    {
        if (rect == null)
        {
            var label = (Component?)text ?? textMesh;
            if (!label.Exists()) return null;
            rect = label!.Node.GetComponent<RectTransform>();
            if (rect == null) return null;
        }
        if (!rect.Exists()) return null;
        // A second count on the same label replaces the first.
        var counter = rect.Node.GetOrAddComponent<UITweenNumber>();
        if (text != null) counter.m_text = text;
        else if (textMesh != null) counter.m_textMesh = textMesh;
        counter.Initialize();
        if (!counter.m_initialized)
        {
            SceneManager.Destroy(counter, immediate: true);
            return null;
        }
        counter.from = from;
        counter.to = to;
        counter.duration = duration;
        counter.onComplete = onComplete;
        counter.currentAsFrom = currentAsFrom;
        counter.autoPlay = autoPlay;
        if (counter.m_started && autoPlay) counter.Play();
        return counter;
    }

    private void Initialize()
    {
        if (m_initialized) return;
        m_rc ??= Node.GetComponent<RectTransform>();
        if (m_text == null && m_textMesh == null)
        {
            m_text = Node.GetComponent<Text>();
            if (m_text == null) m_textMesh = Node.GetComponent<RichText>();
        }
        if (m_text == null && m_textMesh == null)
        {
            Logger.Error("UITweenNumber: 未找到纯文本、本地化富文本或富文本标签组件！");
            return;
        }
        m_initialized = true;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        m_started = true;
        Initialize();
        if (autoPlay) Play();
    }

    /// <summary>Sets the format ({0} is the number) and rewrites a running count's label; returns the counter.</summary>
    public UITweenNumber SetFormatter(string? format)
    {
        m_format = format ?? string.Empty;
        if (m_tween != null) Show(m_now);
        return this;
    }

    /// <summary>Counts from the shown number (or <see cref="from"/>) to <see cref="to"/>, replacing a running count.</summary>
    public void Play()
    {
        if (!m_initialized) return;
        var running = m_tween;
        m_tween = null;
        running?.Kill();
        var start = currentAsFrom ? NumberShown() : from;
        Show(start);
        m_tween = Tweens.To(() => m_now, Show, to, duration).From(start).SetTarget(this);
        var tween = m_tween;
        tween.OnComplete(() =>
        {
            if (m_tween != tween) return;
            m_tween = null;
            onComplete?.Invoke(m_rc);
        });
    }

    private void Show(int value)
    {
        m_now = value;
        var text = value.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(m_format))
        {
            try
            {
                text = string.Format(CultureInfo.InvariantCulture, m_format, text);
            }
            catch (FormatException)
            {
                // A format that does not fit shows the plain number.
            }
        }
        if (m_text != null) m_text.text = text;
        else if (m_textMesh != null) m_textMesh.text = text;
    }

    /// <summary>The label's number: its text up to the first '/', read as an integer; 0 when that fails.</summary>
    private int NumberShown()
    {
        var text = m_text?.text ?? m_textMesh?.text ?? "0";
        var slash = text.IndexOf('/');
        if (slash >= 0) text = text[..slash];
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>Stops the count where it stands, without the callback.</summary>
    public void Kill() => Kill(false);

    /// <summary>Stops the count where it stands; with <paramref name="callback"/> the completion callback runs.</summary>
    public void Kill(bool callback)
    {
        var t = m_tween;
        if (t == null) return;
        m_tween = null;
        t.Kill();
        if (callback) onComplete?.Invoke(m_rc);
    }

    /// <summary>Jumps the count to its end and runs the completion callback.</summary>
    public void Complete() => Complete(true);

    /// <summary>Jumps the count to its end; with <paramref name="callback"/> the completion callback runs.</summary>
    public void Complete(bool callback)
    {
        var t = m_tween;
        if (t == null) return;
        m_tween = null;
        t.OnComplete(null);
        t.Complete();
        if (callback) onComplete?.Invoke(m_rc);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Kill(false);
}
