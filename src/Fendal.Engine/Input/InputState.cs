using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Pointer input as the frame sees it. The host reports presses, moves and releases as they happen
/// (<see cref="PointerDown"/>, <see cref="PointerMove"/>, <see cref="PointerUp"/>); they are queued and applied
/// together by <see cref="BeginFrame"/> at the start of the engine frame, so every reader of one frame sees the same
/// state. A pointer changes its press state at most once per frame: a press and release reported inside one frame
/// show as Began in that frame and Ended in the next, so neither is lost.
/// Positions are screen pixels from the lower-left corner of the window, y up.
/// </summary>
public sealed class InputState
{
    /// <summary>The finger id of the mouse's primary button. Fingers of a touch screen are 0 and up.</summary>
    public const int MousePointerId = -1;

    private readonly Lock _lock = new();
    private readonly List<PendingEvent> _pending = [];
    private readonly List<PointerRecord> _records = [];
    private readonly List<PointerRecord> _spare = [];
    private readonly HashSet<int> _ignored = [];
    private readonly List<Touch> _touches = [];
    private readonly List<Touch> _pointers = [];
    private Vector2 _mousePosition;
    private bool _mouseDown;
    private bool _mouseHeld;
    private bool _mouseUp;
    private Vector2 _pendingScroll;
    private Vector2 _scrollDelta;

    private enum PendingKind
    {
        Down,
        Move,
        Up,
        Cancel,
    }

    /// <summary>When off, only the first finger down counts; others are ignored until they lift.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The window's drawable size in pixels, kept up to date by the host.</summary>
    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    /// <summary>Fingers on the screen this frame, the mouse not included.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>Every pointer with a press this frame (the mouse first when its button is involved), in press order.</summary>
    public IReadOnlyList<Touch> Pointers => _pointers;

    /// <summary>The mouse position, or the first finger's while fingers are down (touches drive the mouse, as on a phone).</summary>
    public Vector2 MousePosition => _mousePosition;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void PointerDown(int fingerId, Vector2 position) => Enqueue(PendingKind.Down, fingerId, position);

    /// <summary>A move of a pressed pointer, or of the mouse while no button is held (hover).</summary>
    public void PointerMove(int fingerId, Vector2 position) => Enqueue(PendingKind.Move, fingerId, position);

    public void PointerUp(int fingerId, Vector2 position) => Enqueue(PendingKind.Up, fingerId, position);

    /// <summary>
    /// The mouse wheel turned by <paramref name="notches"/> (y above zero away from the user, x to the right) over
    /// the mouse position; turns reported between two frames add up.
    /// </summary>
    public void Scroll(Vector2 notches)
    {
        lock (_lock)
        {
            _pendingScroll += notches;
        }
    }

    /// <summary>How far the wheel turned since the last frame, in notches, at <see cref="MousePosition"/>.</summary>
    public Vector2 ScrollDelta => _scrollDelta;

    /// <summary>The system took the pointer away (focus lost): it ends without a click.</summary>
    public void PointerCancel(int fingerId) => Enqueue(PendingKind.Cancel, fingerId, default);

    /// <summary>The finger at <paramref name="index"/> (0 .. <see cref="TouchCount"/> − 1), oldest press first.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "No touch with this index in this frame.");
        }

        return _touches[index];
    }

    /// <summary>The primary button (0) went down this frame. Other buttons are not tracked.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && _mouseDown;

    /// <summary>The primary button (0) is down this frame, including the frames it went down or up in.</summary>
    public bool GetMouseButton(int button) => button == 0 && _mouseHeld;

    public bool GetMouseButtonUp(int button) => button == 0 && _mouseUp;

    /// <summary>The pointer's state this frame, if it has one.</summary>
    public bool TryGetPointer(int fingerId, out Touch touch)
    {
        foreach (var t in _pointers)
        {
            if (t.FingerId == fingerId)
            {
                touch = t;
                return true;
            }
        }

        touch = default;
        return false;
    }

    /// <summary>Applies what the host reported since the last frame. Called once at the start of each frame.</summary>
    public void BeginFrame()
    {
        for (var i = _records.Count - 1; i >= 0; i--)
        {
            var r = _records[i];
            if (r.Phase is PointerPhase.Ended or PointerPhase.Canceled)
            {
                _records.RemoveAt(i);
                _spare.Add(r);
                continue;
            }

            r.Phase = PointerPhase.Stationary;
            r.FrameStart = r.Position;
            r.ChangedThisFrame = false;
        }

        lock (_lock)
        {
            var applied = 0;
            while (applied < _pending.Count && Apply(_pending[applied]))
            {
                applied++;
            }

            _pending.RemoveRange(0, applied);
            _scrollDelta = _pendingScroll;
            _pendingScroll = Vector2.Zero;
        }

        _touches.Clear();
        _pointers.Clear();
        PointerRecord? mouse = null;
        foreach (var r in _records)
        {
            var touch = new Touch(r.FingerId, r.Position, r.Position - r.FrameStart, r.Phase);
            if (r.FingerId == MousePointerId)
            {
                mouse = r;
                _pointers.Insert(0, touch);
            }
            else
            {
                _touches.Add(touch);
                _pointers.Add(touch);
            }
        }

        // Touches also drive the primary button, so code that reads the mouse works on a touch screen.
        var primary = mouse ?? FirstFinger();
        if (primary is not null)
        {
            _mousePosition = primary.Position;
        }

        _mouseDown = primary?.Phase == PointerPhase.Began;
        _mouseUp = primary?.Phase is PointerPhase.Ended or PointerPhase.Canceled;
        _mouseHeld = primary is not null;
    }

    private PointerRecord? FirstFinger()
    {
        foreach (var r in _records)
        {
            if (r.FingerId != MousePointerId)
            {
                return r;
            }
        }

        return null;
    }

    private void Enqueue(PendingKind kind, int fingerId, Vector2 position)
    {
        lock (_lock)
        {
            _pending.Add(new PendingEvent(kind, fingerId, position));
        }
    }

    /// <summary>Applies one reported event; false when it must wait for the next frame.</summary>
    private bool Apply(PendingEvent e)
    {
        if (_ignored.Contains(e.FingerId))
        {
            if (e.Kind is PendingKind.Up or PendingKind.Cancel)
            {
                _ignored.Remove(e.FingerId);
            }

            return true;
        }

        var record = Find(e.FingerId);
        switch (e.Kind)
        {
            case PendingKind.Down:
                if (record is not null)
                {
                    if (record.Phase is PointerPhase.Ended or PointerPhase.Canceled)
                    {
                        // Released earlier this frame: the new press shows next frame.
                        return false;
                    }

                    // A second press of a held pointer is a move.
                    Move(record, e.Position);
                    return true;
                }

                if (!MultiTouchEnabled && e.FingerId != MousePointerId && FirstFinger() is not null)
                {
                    _ignored.Add(e.FingerId);
                    return true;
                }

                record = Rent(e.FingerId, e.Position);
                _records.Add(record);
                if (e.FingerId == MousePointerId)
                {
                    _mousePosition = e.Position;
                }

                return true;

            case PendingKind.Move:
                if (record is null)
                {
                    if (e.FingerId == MousePointerId)
                    {
                        _mousePosition = e.Position;
                    }

                    return true;
                }

                if (record.Phase is PointerPhase.Ended or PointerPhase.Canceled)
                {
                    return false;
                }

                Move(record, e.Position);
                return true;

            default:
                if (record is null)
                {
                    return true;
                }

                if (record.ChangedThisFrame)
                {
                    // Pressed (or already released) this frame: the release shows next frame.
                    return false;
                }

                if (e.Kind == PendingKind.Up)
                {
                    record.Position = e.Position;
                }

                record.Phase = e.Kind == PendingKind.Up ? PointerPhase.Ended : PointerPhase.Canceled;
                record.ChangedThisFrame = true;
                return true;
        }
    }

    private static void Move(PointerRecord record, Vector2 position)
    {
        if (record.Position == position)
        {
            return;
        }

        record.Position = position;
        if (record.Phase == PointerPhase.Stationary)
        {
            record.Phase = PointerPhase.Moved;
        }
    }

    private PointerRecord? Find(int fingerId)
    {
        foreach (var r in _records)
        {
            if (r.FingerId == fingerId)
            {
                return r;
            }
        }

        return null;
    }

    private PointerRecord Rent(int fingerId, Vector2 position)
    {
        PointerRecord r;
        if (_spare.Count > 0)
        {
            r = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else
        {
            r = new PointerRecord();
        }

        r.FingerId = fingerId;
        r.Position = position;
        r.FrameStart = position;
        r.Phase = PointerPhase.Began;
        r.ChangedThisFrame = true;
        return r;
    }

    private readonly record struct PendingEvent(PendingKind Kind, int FingerId, Vector2 Position);

    private sealed class PointerRecord
    {
        public int FingerId { get; set; }

        public Vector2 Position { get; set; }

        public Vector2 FrameStart { get; set; }

        public PointerPhase Phase { get; set; }

        public bool ChangedThisFrame { get; set; }
    }
}
