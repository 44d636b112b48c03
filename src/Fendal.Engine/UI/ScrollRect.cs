using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (usually an object with a
/// <see cref="RectMask2D"/>), vertically by default. After release the content glides on and slows down
/// (<see cref="DecelerationRate"/> is the part of the speed left after one second), and an elastic view springs back
/// from its edges in about <see cref="Elasticity"/> seconds. It is stepped in real time, so it scrolls while the game
/// is paused. Drags need a raycast-target graphic on the view or its rows to start on. The mouse wheel over the view
/// moves the content by <see cref="WheelStep"/> of the view's size a notch, never past its edges.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUIStepped
{
    private const float RestSpeed = 1f;
    private const float Epsilon = 0.001f;

    private Vector2 _velocity;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _hasPrevious;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; null is the scroll view's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>How far one notch of the wheel moves the content, as a part of the view's height (or width).</summary>
    public float WheelStep { get; set; } = 0.2f;

    /// <summary>Content speed in its parent's units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging { get; private set; }

    /// <summary>The normalized position whenever the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>0 with the content's bottom at the view's bottom, 1 with its top at the view's top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 with the content's left edge at the view's left edge, 1 with its right edge at the view's right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    private RectTransform? ViewRect => Viewport ?? SceneObject?.RectTransform;

    /// <summary>The space the content's anchored position lives in.</summary>
    private RectTransform? DragSpace => Content?.Parent as RectTransform ?? ViewRect;

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var space = DragSpace;
        if (Content is null || space is null || !eventData.ScreenPointToLocal(space, eventData.Position, out _pointerStart))
        {
            return;
        }

        _contentStart = Content.AnchoredPosition;
        _velocity = Vector2.Zero;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var space = DragSpace;
        if (!IsDragging || Content is null || space is null || !eventData.ScreenPointToLocal(space, eventData.Position, out var pointer))
        {
            return;
        }

        var current = Content.AnchoredPosition;
        var position = _contentStart + (pointer - _pointerStart);
        position = new Vector2(Horizontal ? position.X : current.X, Vertical ? position.Y : current.Y);
        var offset = CalculateOffset(position - current);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var view = ViewSize();
            position -= new Vector2(RubberBand(offset.X, view.X), RubberBand(offset.Y, view.Y));
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsDragging || Content is null)
        {
            return;
        }

        // Turning the wheel towards the user shows what lies below (the content moves up) or, in a list that only
        // moves sideways, what lies to the right.
        var notches = eventData.ScrollDelta;
        var view = ViewSize() * WheelStep;
        var shift = Vector2.Zero;
        if (Vertical)
        {
            shift.Y = -notches.Y * view.Y;
            shift.X = Horizontal ? -notches.X * view.X : 0f;
        }
        else if (Horizontal)
        {
            shift.X = (notches.Y - notches.X) * view.X;
        }

        // The wheel stops at the edges, without the pull and spring of a drag.
        var position = Content.AnchoredPosition + shift;
        if (MovementType != ScrollMovementType.Unrestricted)
        {
            position += CalculateOffset(shift);
        }

        _velocity = Vector2.Zero;
        SetContentPosition(position);
        eventData.Use();
    }

    void IUIStepped.Step(float realElapseSeconds)
    {
        if (Content is null)
        {
            return;
        }

        // The content's rows may have changed since the last frame: size it first so the range below is current.
        Content.SceneObject.GetComponent<LayoutGroup>()?.LayoutIfDirty();

        var dt = realElapseSeconds;
        var position = Content.AnchoredPosition;
        if (!IsDragging && dt > 0f)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                var x = StepAxis(position.X, offset.X, ref _velocity.X, Horizontal, dt);
                var y = StepAxis(position.Y, offset.Y, ref _velocity.Y, Vertical, dt);
                var next = new Vector2(x, y);
                if (MovementType == ScrollMovementType.Clamped)
                {
                    var clamp = CalculateOffset(next - position);
                    next += clamp;
                    _velocity = new Vector2(clamp.X != 0f ? 0f : _velocity.X, clamp.Y != 0f ? 0f : _velocity.Y);
                }

                SetContentPosition(next);
            }
        }

        position = Content.AnchoredPosition;
        if (IsDragging && Inertia && dt > 0f && _hasPrevious)
        {
            // Smoothed so that one jerky frame does not decide the glide after release.
            var frameVelocity = (position - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, Math.Min(dt * 10f, 1f));
        }

        _previousPosition = position;
        _hasPrevious = true;
    }

    private float StepAxis(float position, float offset, ref float velocity, bool enabled, float dt)
    {
        if (!enabled)
        {
            velocity = 0f;
            return position;
        }

        if (MovementType == ScrollMovementType.Elastic && offset != 0f)
        {
            var target = position + offset;
            if (Elasticity <= 0f)
            {
                velocity = 0f;
                return target;
            }

            var next = SpringTowards(position, target, ref velocity, Elasticity, dt);
            if (MathF.Abs(next - target) < 0.5f && MathF.Abs(velocity) < 10f)
            {
                velocity = 0f;
                return target;
            }

            return next;
        }

        if (!Inertia)
        {
            velocity = 0f;
            return position;
        }

        velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        if (MathF.Abs(velocity) < RestSpeed)
        {
            velocity = 0f;
        }

        return position + (velocity * dt);
    }

    /// <summary>A critically damped spring that settles in about <paramref name="smoothTime"/>.</summary>
    private static float SpringTowards(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * decay;
        return target + ((change + temp) * decay);
    }

    /// <summary>How far past an edge the content shows when pulled <paramref name="overshoot"/> past it (signed like the pull).</summary>
    private static float RubberBand(float overshoot, float viewSize)
    {
        if (overshoot == 0f || viewSize <= 0f)
        {
            return 0f;
        }

        var shown = (1f - (1f / ((MathF.Abs(overshoot) * 0.55f / viewSize) + 1f))) * viewSize;
        return MathF.Sign(overshoot) * shown;
    }

    /// <summary>The move that would bring the content, shifted by <paramref name="delta"/>, back inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || !TryGetBounds(out var content, out var view))
        {
            return Vector2.Zero;
        }

        var pivot = Content!.Pivot;
        return new Vector2(
            Horizontal ? AxisOffset(content.X + delta.X, content.XMax + delta.X, view.X, view.XMax, pivot.X) : 0f,
            Vertical ? AxisOffset(content.Y + delta.Y, content.YMax + delta.Y, view.Y, view.YMax, pivot.Y) : 0f);
    }

    private static float AxisOffset(float min, float max, float viewMin, float viewMax, float pivot)
    {
        // Content shorter than the view rests against the side its pivot is on.
        var excess = (viewMax - viewMin) - (max - min);
        if (excess > 0f)
        {
            min -= excess * pivot;
            max += excess * (1f - pivot);
        }

        if (min > viewMin + Epsilon)
        {
            return viewMin - min;
        }

        return max < viewMax - Epsilon ? viewMax - max : 0f;
    }

    private float GetNormalized(int axis)
    {
        if (!TryGetBounds(out var content, out var view))
        {
            return 0f;
        }

        var (min, size, viewMin, viewSize) = axis == 0
            ? (content.X, content.Width, view.X, view.Width)
            : (content.Y, content.Height, view.Y, view.Height);
        var hidden = size - viewSize;
        if (hidden <= Epsilon)
        {
            return viewMin > min + Epsilon ? 1f : 0f;
        }

        return (viewMin - min) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || !float.IsFinite(value) || !TryGetBounds(out var content, out var view))
        {
            return;
        }

        var (min, size, viewMin, viewSize) = axis == 0
            ? (content.X, content.Width, view.X, view.Width)
            : (content.Y, content.Height, view.Y, view.Height);
        var hidden = size - viewSize;
        var shift = viewMin - (value * hidden) - min;
        var position = Content.AnchoredPosition;
        if (axis == 0)
        {
            _velocity.X = 0f;
            SetContentPosition(position with { X = position.X + shift });
        }
        else
        {
            _velocity.Y = 0f;
            SetContentPosition(position with { Y = position.Y + shift });
        }
    }

    private Vector2 ViewSize() => TryGetBounds(out _, out var view) ? new Vector2(view.Width, view.Height) : Vector2.Zero;

    /// <summary>The content's and the view's rectangles in the space the content moves in.</summary>
    private bool TryGetBounds(out Rect content, out Rect view)
    {
        content = default;
        view = default;
        var viewRect = ViewRect;
        var space = DragSpace;
        if (Content is null || viewRect is null || space is null)
        {
            return false;
        }

        content = BoundsIn(Content, space);
        view = BoundsIn(viewRect, space);
        return true;
    }

    private static Rect BoundsIn(RectTransform rect, RectTransform space)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = space.InverseTransformPoint(corner);
            var p = new Vector2(local.X, local.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null || Content.AnchoredPosition == position)
        {
            return;
        }

        Content.AnchoredPosition = position;
        ValueChanged?.Invoke(NormalizedPosition);
    }
}
