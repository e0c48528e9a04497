using System.Numerics;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>Slides its node's anchored position between two points, or by an offset, on one axis or both.</summary>
public sealed class TweenPosition : TweenBase
{
    /// <summary>Position at the start of a forward run.</summary>
    public Vector2 from;

    /// <summary>Position at the end of a forward run, or the offset per count when <see cref="toAsAdditive"/>.</summary>
    public Vector2 to;

    /// <summary>Read <see cref="to"/> as an offset.</summary>
    public bool toAsAdditive;

    /// <summary>Keep x where it is; only y moves.</summary>
    public bool lockX;

    /// <summary>Keep y where it is; only x moves.</summary>
    public bool lockY;

    /// <inheritdoc />
    protected override int resetType => 1 << RESET_POSITION;

    /// <inheritdoc />
    protected override Tweener? OnTween(int count)
    {
        m_rc ??= Node.GetComponent<RectTransform>();
        if (m_rc == null || (lockX && lockY)) return null;
        var cur = m_rc.anchoredPosition;
        var c = (float)count;
        Vector2 start, end;
        if (!currentAsFrom)
        {
            if (m_forward)
            {
                start = from;
                end = toAsAdditive ? from + to * c : to * c;
            }
            else
            {
                start = to;
                end = toAsAdditive ? to - to * c : from;
            }
        }
        else
        {
            start = cur;
            if (m_forward) end = toAsAdditive ? cur + to * c : to * c;
            else end = toAsAdditive ? cur - to * c : from;
        }
        if (lockX)
        {
            m_rc.anchoredPosition = new Vector2(cur.X, start.Y);
            return m_rc.DoAnchorPosY(end.Y, m_duration);
        }
        if (lockY)
        {
            m_rc.anchoredPosition = new Vector2(start.X, cur.Y);
            return m_rc.DoAnchorPosX(end.X, m_duration);
        }
        m_rc.anchoredPosition = start;
        return m_rc.DoAnchorPos(end, m_duration);
    }
}
