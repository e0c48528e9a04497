using System.Numerics;
using Moxaro.Engine.Tween;

namespace Moxaro.Game.UI;

/// <summary>Grows or shrinks its node between two local scales.</summary>
public sealed class TweenScale : TweenBase
{
    /// <summary>Scale at the start of a forward run.</summary>
    public Vector3 from;

    /// <summary>Scale at the end of a forward run.</summary>
    public Vector3 to;

    /// <summary>Show the node when a run starts.</summary>
    public bool startVisible = true;

    /// <inheritdoc />
    protected override int resetType => 1 << RESET_SCALE;

    /// <inheritdoc />
    protected override Tweener? OnTween(int count)
    {
        if (startVisible) Node.SetActive(true);
        Vector3 start, end;
        if (currentAsFrom)
        {
            start = Node.LocalScale;
            end = m_forward ? to : from;
        }
        else
        {
            start = m_forward ? from : to;
            end = m_forward ? to : from;
        }
        Node.LocalScale = start;
        return Node.DoScale(end * count, m_duration);
    }
}
