using System.Numerics;
using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>Null-tolerant re-parenting and reset of a scene object's transform.</summary>
public static class TransformExtension
{
    /// <summary>Moves <paramref name="transform"/> under <paramref name="parent"/> (null: the scene root) keeping its world placement; with <paramref name="resetMat"/>, then unit scale, no rotation and the origin.</summary>
    public static void ChangeParent(this Node? transform, Node? parent, bool resetMat)
    {
        if (transform == null) return;
        transform.SetParent(parent, worldPositionStays: true);
        if (!resetMat) return;
        transform.LocalScale = Vector3.One;
        transform.LocalEulerAngles = Vector3.Zero;
        transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Unit local scale, identity local rotation and the local origin, in that order.</summary>
    public static void Reset(this Node? transform)
    {
        if (transform == null) return;
        transform.LocalScale = Vector3.One;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalPosition = Vector3.Zero;
    }
}
