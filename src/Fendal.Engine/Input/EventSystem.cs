using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Routes the frame's pointers to UI handlers. A press goes to the nearest object, from the hit graphic up, with a
/// handler of each kind; the release goes to the object that took the press; a click is a press and release on the
/// same click handler that never moved beyond <see cref="DragThreshold"/>; moving beyond it starts a drag of the
/// nearest drag handler instead. A handler that throws is reported through <see cref="Fault"/> and the frame goes on.
/// </summary>
public sealed class EventSystem
{
    private readonly Dictionary<int, PointerEventData> _presses = [];
    private readonly List<int> _finished = [];
    private Scene? _scene;
    private PointerEventData? _wheel;

    public EventSystem(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Input = input;
        Raycaster = new UIRaycaster(input);
    }

    public InputState Input { get; }

    public UIRaycaster Raycaster { get; }

    /// <summary>How far, in pixels, a press may move and still click.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The scene of the last processed frame.</summary>
    public Scene? Scene => _scene;

    /// <summary>A UI handler threw.</summary>
    public event Action<Exception>? Fault;

    /// <summary>Routes this frame's pointers (after <see cref="InputState.BeginFrame"/>), then steps buttons and scroll views.</summary>
    public void Process(Scene scene, float realElapseSeconds)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _scene = scene;
        var pointers = Input.Pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            var touch = pointers[i];
            switch (touch.Phase)
            {
                case PointerPhase.Began:
                    Press(touch);
                    break;
                case PointerPhase.Moved:
                    if (_presses.TryGetValue(touch.FingerId, out var moving))
                    {
                        Move(moving, touch);
                    }

                    break;
                case PointerPhase.Ended:
                case PointerPhase.Canceled:
                    if (_presses.TryGetValue(touch.FingerId, out var released))
                    {
                        Release(released, touch);
                        _presses.Remove(touch.FingerId);
                    }

                    break;
                default:
                    if (_presses.TryGetValue(touch.FingerId, out var held))
                    {
                        held.Delta = Vector2.Zero;
                    }

                    break;
            }
        }

        // A press whose pointer vanished without a release (the host lost it) ends here, without a click.
        if (_presses.Count > pointers.Count)
        {
            _finished.Clear();
            foreach (var id in _presses.Keys)
            {
                if (!Input.TryGetPointer(id, out _))
                {
                    _finished.Add(id);
                }
            }

            foreach (var id in _finished)
            {
                var data = _presses[id];
                Release(data, new Touch(id, data.Position, Vector2.Zero, PointerPhase.Canceled));
                _presses.Remove(id);
            }
        }

        if (Input.ScrollDelta != Vector2.Zero)
        {
            Scroll(Input.MousePosition, Input.ScrollDelta);
        }

        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Step(roots[i], realElapseSeconds);
        }
    }

    /// <summary>Whether the mouse (or, on a touch screen, the first finger) is over a UI element that takes hits.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(InputState.MousePointerId);

    /// <summary>Whether the pointer with this id is over a UI element that takes hits. A finger that is not down is over nothing.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (_scene is null)
        {
            return false;
        }

        Vector2 position;
        if (Input.TryGetPointer(pointerId, out var touch))
        {
            position = touch.Position;
        }
        else if (pointerId == InputState.MousePointerId)
        {
            position = Input.MousePosition;
        }
        else
        {
            return false;
        }

        return Raycaster.Raycast(_scene, position).IsValid;
    }

    /// <summary>The topmost UI graphic under a screen point in the last processed scene.</summary>
    public RaycastResult RaycastAt(Vector2 screenPoint) => _scene is null ? RaycastResult.None : Raycaster.Raycast(_scene, screenPoint);

    public bool ScreenPointToLocal(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        Raycaster.ScreenPointToLocal(rect, screenPoint, _scene, out localPoint);

    /// <summary>The nearest object, from <paramref name="start"/> up, with an enabled handler of type T on an active object.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class
    {
        for (var node = start; node is not null; node = node.Parent)
        {
            if (node.ActiveInHierarchy && HasHandler<T>(node))
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>Calls every enabled handler of type T on the object; false when it has none.</summary>
    public bool Execute<T>(SceneObject? target, PointerEventData eventData, Action<T, PointerEventData> call)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(call);
        if (target is null)
        {
            return false;
        }

        var any = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].Enabled)
            {
                any = true;
                try
                {
                    call(handler, eventData);
                }
                catch (Exception ex)
                {
                    Report(ex);
                }
            }
        }

        return any;
    }

    /// <summary>Sends the event to the nearest handler of type T from <paramref name="start"/> up; returns the object that took it.</summary>
    public SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData eventData, Action<T, PointerEventData> call)
        where T : class
    {
        var target = GetEventHandler<T>(start);
        Execute(target, eventData, call);
        return target;
    }

    private static bool HasHandler<T>(SceneObject node)
        where T : class
    {
        foreach (var component in node.Components)
        {
            if (component is T && component.Enabled)
            {
                return true;
            }
        }

        return false;
    }

    private void Press(Touch touch)
    {
        var data = new PointerEventData(this, touch.FingerId)
        {
            Position = touch.Position,
            PressPosition = touch.Position,
            Delta = Vector2.Zero,
            EligibleForClick = true,
        };
        _presses[touch.FingerId] = data;
        var hit = Raycaster.Raycast(_scene!, touch.Position);
        data.PointerCurrentRaycast = hit;
        data.PointerPressRaycast = hit;
        var hitObject = hit.SceneObject;
        if (hitObject is null)
        {
            return;
        }

        var pressed = ExecuteHierarchy<IPointerDownHandler>(hitObject, data, static (h, e) => h.OnPointerDown(e));
        data.PointerPress = pressed ?? GetEventHandler<IPointerClickHandler>(hitObject);
        data.PointerDrag = GetEventHandler<IDragHandler>(hitObject);
        if (data.PointerDrag is not null)
        {
            Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, e) => h.OnInitializePotentialDrag(e));
        }
    }

    private void Move(PointerEventData data, Touch touch)
    {
        data.Position = touch.Position;
        data.Delta = touch.DeltaPosition;
        data.PointerCurrentRaycast = Raycaster.Raycast(_scene!, touch.Position);
        if (!data.Dragging && Vector2.Distance(touch.Position, data.PressPosition) > DragThreshold)
        {
            data.EligibleForClick = false;
            if (data.PointerDrag is not null)
            {
                data.Dragging = true;
                Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, e) => h.OnBeginDrag(e));
            }
        }

        if (data.Dragging)
        {
            Execute<IDragHandler>(data.PointerDrag, data, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(PointerEventData data, Touch touch)
    {
        data.Position = touch.Position;
        data.Delta = touch.DeltaPosition;
        var hit = touch.Phase == PointerPhase.Ended ? Raycaster.Raycast(_scene!, touch.Position) : RaycastResult.None;
        data.PointerCurrentRaycast = hit;

        // The object that took the press hears its release even if it was hidden meanwhile, so it can undo its look.
        var pressHit = data.PointerPressRaycast.SceneObject;
        SceneObject? upTarget = null;
        for (var node = pressHit; node is not null && upTarget is null; node = node.Parent)
        {
            if (HasHandler<IPointerUpHandler>(node))
            {
                upTarget = node;
            }
        }

        Execute<IPointerUpHandler>(upTarget, data, static (h, e) => h.OnPointerUp(e));

        if (touch.Phase == PointerPhase.Ended && data.EligibleForClick && data.PointerPress is not null)
        {
            var clickTarget = GetEventHandler<IPointerClickHandler>(hit.SceneObject);
            if (clickTarget is not null && ReferenceEquals(clickTarget, GetEventHandler<IPointerClickHandler>(pressHit)))
            {
                Execute<IPointerClickHandler>(clickTarget, data, static (h, e) => h.OnPointerClick(e));
            }
        }

        if (data.Dragging)
        {
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, e) => h.OnEndDrag(e));
        }

        data.Dragging = false;
        data.EligibleForClick = false;
    }

    /// <summary>The wheel goes to the nearest scroll handler under the mouse, from the hit graphic up.</summary>
    private void Scroll(Vector2 position, Vector2 notches)
    {
        var hit = Raycaster.Raycast(_scene!, position);
        if (hit.SceneObject is null)
        {
            return;
        }

        _wheel ??= new PointerEventData(this, InputState.MousePointerId);
        _wheel.Position = position;
        _wheel.PointerCurrentRaycast = hit;
        _wheel.ScrollDelta = notches;
        _wheel.ResetUse();
        ExecuteHierarchy<IScrollHandler>(hit.SceneObject, _wheel, static (h, e) => h.OnScroll(e));
    }

    private void Step(SceneObject node, float realElapseSeconds)
    {
        // Only subtrees with something stepped are walked: the board's animals have none.
        if (!node.ActiveSelf || (node.KindsBelow & ComponentKinds.UIStepped) == 0)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IUIStepped stepped && components[i].Enabled)
            {
                try
                {
                    stepped.Step(realElapseSeconds);
                }
                catch (Exception ex)
                {
                    Report(ex);
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Step(children[i], realElapseSeconds);
        }
    }

    private void Report(Exception ex)
    {
        if (Fault is null)
        {
            throw new InvalidOperationException("A UI handler failed.", ex);
        }

        Fault(ex);
    }
}
