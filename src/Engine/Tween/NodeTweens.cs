using System.Numerics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tween;

/// <summary>Tweens of a node's transform: local scale, local position and rotation the shortest way.</summary>
public static class NodeTweens
{
    /// <summary>Scales to a uniform scale.</summary>
    public static ValueTweener<Vector3> DoScale(this Node node, float end, float duration) => node.DoScale(new Vector3(end), duration);

    /// <summary>Scales to a local scale.</summary>
    public static ValueTweener<Vector3> DoScale(this Node node, Vector3 end, float duration) =>
        Tweens.To(() => node.LocalScale, v => node.LocalScale = v, end, duration).SetTarget(node);

    /// <summary>Moves to a local position.</summary>
    public static ValueTweener<Vector3> DoLocalMove(this Node node, Vector3 end, float duration) =>
        Tweens.To(() => node.LocalPosition, v => node.LocalPosition = v, end, duration).SetTarget(node);

    /// <summary>Turns to local Euler angles (degrees) the shortest way.</summary>
    public static ValueTweener<Quaternion> DoLocalRotate(this Node node, Vector3 endEuler, float duration) =>
        Tweens.To(() => node.LocalRotation, v => node.LocalRotation = v, MathUtil.FromEuler(endEuler), duration).SetTarget(node);

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static ValueTweener<Quaternion> DoRotate(this Node node, Vector3 endEuler, float duration) =>
        Tweens.To(() => node.Rotation, v => node.Rotation = v, MathUtil.FromEuler(endEuler), duration).SetTarget(node);
}
