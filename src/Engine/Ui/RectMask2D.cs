using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Clips everything below its node to its rect, for drawing and for touches (the viewport of a scroll view).</summary>
public sealed class RectMask2D : Component
{
}
