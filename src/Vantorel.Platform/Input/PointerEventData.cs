using System.Numerics;
using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.Input;

/// <summary>
/// One finger's state as handlers see it. Positions are design pixels (the game's screen space: 720 × 1280, origin
/// bottom-left, y up); <see cref="WorldPosition"/> is the point under the main camera. One object per finger is
/// reused for the whole press.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 WindowPosition { get; internal set; }
    public Vector2 WorldPosition { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>The object under the pointer now, UI or world.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that was hit when the press began.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that took the press (or will take the click).</summary>
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The camera whose world the press landed in; null for UI.</summary>
    public Camera? PressEventCamera { get; internal set; }
    public bool PressedOnUI { get; internal set; }
    /// <summary>Wheel notches of this event (y up: away from the user); zero outside scroll events.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object the mouse hovers (the nearest enter handler up from what is under it).</summary>
    public GameObject? Hovered { get; internal set; }

    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;

    public override string ToString() => $"pointer {PointerId} at {Position} pressed={IsPressed} dragging={Dragging}";
}
