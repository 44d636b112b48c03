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

    private readonly Lock m_Lock = new();
    private readonly List<PendingEvent> m_Pending = [];
    private readonly List<PointerRecord> m_Records = [];
    private readonly List<PointerRecord> m_Spare = [];
    private readonly HashSet<int> m_Ignored = [];
    private readonly List<Touch> m_Touches = [];
    private readonly List<Touch> m_Pointers = [];
    private Vector2 m_MousePosition;
    private bool m_MouseDown;
    private bool m_MouseHeld;
    private bool m_MouseUp;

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
    public int TouchCount => m_Touches.Count;

    /// <summary>Every pointer with a press this frame (the mouse first when its button is involved), in press order.</summary>
    public IReadOnlyList<Touch> Pointers => m_Pointers;

    /// <summary>The mouse position, or the first finger's while fingers are down (touches drive the mouse, as on a phone).</summary>
    public Vector2 MousePosition => m_MousePosition;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void PointerDown(int fingerId, Vector2 position) => Enqueue(PendingKind.Down, fingerId, position);

    /// <summary>A move of a pressed pointer, or of the mouse while no button is held (hover).</summary>
    public void PointerMove(int fingerId, Vector2 position) => Enqueue(PendingKind.Move, fingerId, position);

    public void PointerUp(int fingerId, Vector2 position) => Enqueue(PendingKind.Up, fingerId, position);

    /// <summary>The system took the pointer away (focus lost): it ends without a click.</summary>
    public void PointerCancel(int fingerId) => Enqueue(PendingKind.Cancel, fingerId, default);

    /// <summary>The finger at <paramref name="index"/> (0 .. <see cref="TouchCount"/> − 1), oldest press first.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)m_Touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "No touch with this index in this frame.");
        }

        return m_Touches[index];
    }

    /// <summary>The primary button (0) went down this frame. Other buttons are not tracked.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && m_MouseDown;

    /// <summary>The primary button (0) is down this frame, including the frames it went down or up in.</summary>
    public bool GetMouseButton(int button) => button == 0 && m_MouseHeld;

    public bool GetMouseButtonUp(int button) => button == 0 && m_MouseUp;

    /// <summary>The pointer's state this frame, if it has one.</summary>
    public bool TryGetPointer(int fingerId, out Touch touch)
    {
        foreach (var t in m_Pointers)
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
        for (var i = m_Records.Count - 1; i >= 0; i--)
        {
            var r = m_Records[i];
            if (r.Phase is PointerPhase.Ended or PointerPhase.Canceled)
            {
                m_Records.RemoveAt(i);
                m_Spare.Add(r);
                continue;
            }

            r.Phase = PointerPhase.Stationary;
            r.FrameStart = r.Position;
            r.ChangedThisFrame = false;
        }

        lock (m_Lock)
        {
            var applied = 0;
            while (applied < m_Pending.Count && Apply(m_Pending[applied]))
            {
                applied++;
            }

            m_Pending.RemoveRange(0, applied);
        }

        m_Touches.Clear();
        m_Pointers.Clear();
        PointerRecord? mouse = null;
        foreach (var r in m_Records)
        {
            var touch = new Touch(r.FingerId, r.Position, r.Position - r.FrameStart, r.Phase);
            if (r.FingerId == MousePointerId)
            {
                mouse = r;
                m_Pointers.Insert(0, touch);
            }
            else
            {
                m_Touches.Add(touch);
                m_Pointers.Add(touch);
            }
        }

        // Touches also drive the primary button, so code that reads the mouse works on a touch screen.
        var primary = mouse ?? FirstFinger();
        if (primary is not null)
        {
            m_MousePosition = primary.Position;
        }

        m_MouseDown = primary?.Phase == PointerPhase.Began;
        m_MouseUp = primary?.Phase is PointerPhase.Ended or PointerPhase.Canceled;
        m_MouseHeld = primary is not null;
    }

    private PointerRecord? FirstFinger()
    {
        foreach (var r in m_Records)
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
        lock (m_Lock)
        {
            m_Pending.Add(new PendingEvent(kind, fingerId, position));
        }
    }

    /// <summary>Applies one reported event; false when it must wait for the next frame.</summary>
    private bool Apply(PendingEvent e)
    {
        if (m_Ignored.Contains(e.FingerId))
        {
            if (e.Kind is PendingKind.Up or PendingKind.Cancel)
            {
                m_Ignored.Remove(e.FingerId);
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
                    m_Ignored.Add(e.FingerId);
                    return true;
                }

                record = Rent(e.FingerId, e.Position);
                m_Records.Add(record);
                if (e.FingerId == MousePointerId)
                {
                    m_MousePosition = e.Position;
                }

                return true;

            case PendingKind.Move:
                if (record is null)
                {
                    if (e.FingerId == MousePointerId)
                    {
                        m_MousePosition = e.Position;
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
        foreach (var r in m_Records)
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
        if (m_Spare.Count > 0)
        {
            r = m_Spare[^1];
            m_Spare.RemoveAt(m_Spare.Count - 1);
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
