using System.Numerics;

namespace Moxaro.Engine.Input;

/// <summary>A turn of the mouse wheel: notches turned (positive away from the player, who then expects to see what lies above) and the pointer's screen point.</summary>
public readonly record struct WheelEvent(float Notches, Vector2 Position);
