using System.Numerics;
using Moxaro.Engine.Tween;

namespace Moxaro.Game.UI;

/// <summary>Turns its node between two sets of Euler angles, the shortest way.</summary>
public sealed class TweenRotation : TweenBase
{
    /// <summary>Angles at the start of a forward run, degrees.</summary>
    public Vector3 from;

    /// <summary>Angles at the end of a forward run, degrees.</summary>
    public Vector3 to;

    /// <summary>Turn in world space instead of local space.</summary>
    public bool useWorldSpace;

    /// <inheritdoc />
    protected override int resetType => 1 << RESET_ROTATION;

    /// <inheritdoc />
    protected override Tweener? OnTween(int count)
    {
        var start = m_forward ? from : to;
        var end = (m_forward ? to : from) * count;
        if (useWorldSpace)
        {
            Node.EulerAngles = start;
            return Node.DoRotate(end, m_duration);
        }
        Node.LocalEulerAngles = start;
        return Node.DoLocalRotate(end, m_duration);
    }
}
