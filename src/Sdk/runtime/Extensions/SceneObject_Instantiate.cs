using System.Numerics;
using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>Null-tolerant copies of scene objects.</summary>
public static class SceneObject_Instantiate
{
    /// <summary>A new copy of <paramref name="obj"/> at its own local placement; null for null.</summary>
    public static Node? Instantiate(this Node? obj) =>
        obj == null ? null : SceneManager.Instantiate(obj, obj.LocalPosition, obj.LocalRotation);

    /// <summary>A new copy of <paramref name="obj"/> with its local position and then its local rotation set; null for null.</summary>
    public static Node? Instantiate(this Node? obj, Vector3 position, Quaternion rotation)
    {
        if (obj == null) return null;
        var copy = SceneManager.Instantiate(obj);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        return copy;
    }
}
