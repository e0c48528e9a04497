using System.Numerics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>State of one pointer as the event system sees it; one record per pointer id, reused.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer id: 0 for the mouse, touches from 1.</summary>
    public int pointerId { get; internal set; }

    /// <summary>Current position in screen pixels from the bottom-left.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>The wheel's notches of a scroll notice, y positive away from the player; zero otherwise.</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The graphic hit when the pointer went down, or null (fall-through or miss).</summary>
    public Graphic? pointerPressRaycast { get; internal set; }

    /// <summary>The graphic under the pointer at the latest event, or null.</summary>
    public Graphic? pointerCurrentRaycast { get; internal set; }

    /// <summary>The node that took the press (down or click handler), or null.</summary>
    public Node? pointerPress { get; internal set; }

    /// <summary>The node that takes drags, or null.</summary>
    public Node? pointerDrag { get; internal set; }

    /// <summary>True once a drag began.</summary>
    public bool dragging { get; internal set; }

    /// <summary>True while lifting the pointer would still click.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>When false, drags begin with the first move instead of after the drag threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>True between down and up.</summary>
    public bool pressed { get; internal set; }

    internal void Reset(int id, Vector2 pos)
    {
        pointerId = id;
        position = pos;
        pressPosition = pos;
        delta = Vector2.Zero;
        scrollDelta = Vector2.Zero;
        pointerPressRaycast = null;
        pointerCurrentRaycast = null;
        pointerPress = null;
        pointerDrag = null;
        dragging = false;
        eligibleForClick = false;
        useDragThreshold = true;
        pressed = false;
    }
}
