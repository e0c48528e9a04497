using System.Numerics;

namespace Moxaro.Engine.Input;

/// <summary>Phase of a pointer event.</summary>
public enum PointerPhase
{
    /// <summary>The pointer touched down.</summary>
    Down,
    /// <summary>The pointer moved while down.</summary>
    Drag,
    /// <summary>The pointer lifted.</summary>
    Up,
}

/// <summary>One pointer event: the mouse is pointer 0, touches count from 1. Positions are pixels from the bottom-left, y up.</summary>
public readonly record struct PointerEvent(int Id, PointerPhase Phase, Vector2 Position);
