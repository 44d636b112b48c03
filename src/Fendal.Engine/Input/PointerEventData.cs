using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// One pointer's press as the UI handlers see it: where it is and was pressed (screen pixels, y up), what it hit,
/// which objects took the press and the drag.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem eventSystem, int pointerId)
    {
        EventSystem = eventSystem;
        PointerId = pointerId;
    }

    public EventSystem EventSystem { get; }

    /// <summary>The finger id, or <see cref="InputState.MousePointerId"/>.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>What is under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>What was under the pointer when it went down.</summary>
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>The object that took the press (a down or a click handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object a drag of this press moves, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>The wheel's turn this frame in notches: y above zero turns away from the user (towards the top of a list).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Still a click candidate: it has not moved beyond the drag threshold.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>A screen point in the space of a rect transform, through the canvas it lies on.</summary>
    public bool ScreenPointToLocal(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        EventSystem.ScreenPointToLocal(rect, screenPoint, out localPoint);

    internal void ResetUse() => Used = false;
}
