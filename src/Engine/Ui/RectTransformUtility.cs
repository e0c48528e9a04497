using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Conversions between screen pixels and the local space of UI rects.</summary>
public static class RectTransformUtility
{
    /// <summary>The matrix from a rect's local space to screen pixels (y up); false when the rect is under no canvas.</summary>
    public static bool TryGetLocalToScreen(RectTransform rt, out Matrix4x4 matrix)
    {
        matrix = Matrix4x4.Identity;
        rt.ApplyChain();
        var m = Matrix4x4.Identity;
        for (var n = rt.Node; n != null; n = n.Parent)
        {
            var canvas = n.GetComponent<Canvas>();
            if (canvas != null && canvas.isRootCanvas)
            {
                matrix = m * canvas.ScreenMatrix;
                return true;
            }
            m *= LocalMatrix(n);
        }
        return false;
    }

    /// <summary>The local point of a rect under a screen point; false when the rect is under no canvas or its matrix cannot be inverted.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!rt.Exists() || !TryGetLocalToScreen(rt, out var m) || !Matrix4x4.Invert(m, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(screenPoint.X, screenPoint.Y, 0), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the screen point lies inside the rect.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, out var local) && rt.rect.Contains(local);

    /// <summary>The screen point of a world point seen through a camera; without a camera world units are pixels.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    internal static Matrix4x4 LocalMatrix(Node n) =>
        Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);
}
