using System.Numerics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Makes the graphics of a root canvas (nested canvases included) touch targets; switching it off stops every touch there.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>The topmost touch target of this raycaster's canvas at a screen point, or null; lays the UI out first.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var canvas = Node.GetComponent<Canvas>();
        if (canvas == null || !IsActiveAndEnabled) return null;
        UiSystem.RunPass();
        return UiSystem.Raycast(screenPoint, canvas);
    }
}
