using System.Numerics;
using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>Re-parenting of scene objects.</summary>
/// <remarks>A scene object is its own transform here, so the three-argument form is a plain call: as an extension it would collide with <see cref="TransformExtension.ChangeParent"/>.</remarks>
public static class SceneObject_Hierarchy
{
    /// <summary>Re-parents <paramref name="obj"/> under <paramref name="parent"/>, resetting its local placement when asked; neither may be null.</summary>
    public static void ChangeParent(Node obj, Node parent, bool resetMat)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(parent);
        obj.ChangeParent(parent, resetMat);
    }

    /// <summary>Re-parents <paramref name="obj"/> under <paramref name="parent"/> and then sets its local position.</summary>
    public static void ChangeParent(this Node obj, Node parent, Vector3 localPosition)
    {
        ChangeParent(obj, parent, resetMat: false);
        obj.LocalPosition = localPosition;
    }
}
