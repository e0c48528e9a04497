using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>Fades its node's transparency group between two alphas.</summary>
public sealed class TweenAlpha : TweenBase
{
    /// <summary>Alpha at the start of a forward run.</summary>
    public float from;

    /// <summary>Alpha at the end of a forward run.</summary>
    public float to = 1f;

    /// <summary>Show the node when a run starts.</summary>
    public bool startVisible = true;

    private CanvasGroup? m_canvas;
    private float m_startAlpha = 1f;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_canvas = Node.GetComponent<CanvasGroup>();
        m_startAlpha = m_canvas?.alpha ?? 1f;
    }

    /// <inheritdoc />
    protected override Tweener? OnTween(int count)
    {
        m_canvas = Node.GetOrAddComponent<CanvasGroup>();
        if (startVisible) Node.SetActive(true);
        float start, end;
        if (currentAsFrom)
        {
            start = m_canvas.alpha;
            end = m_forward ? to : from;
        }
        else
        {
            start = m_forward ? from : to;
            end = m_forward ? to : from;
        }
        m_canvas.alpha = start;
        return m_canvas.DoFade(end * count, m_duration);
    }

    /// <inheritdoc />
    protected override void OnReset()
    {
        base.OnReset();
        var group = m_canvas ?? Node.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = m_startAlpha;
    }
}
