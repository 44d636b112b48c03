using Fendal.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Fendal.Desktop;

/// <summary>
/// Feeds the engine's pointer state from MonoGame once per update: the mouse's left button as
/// <see cref="InputState.MousePointerId"/>, touch-screen fingers as 0 and up. MonoGame reports window pixels from the
/// top-left corner, y down; the engine wants drawable pixels from the lower-left, y up.
/// Synthetic presses (<see cref="InjectMouse"/>) take the same path as a mouse read, so tests exercise what players do.
/// </summary>
internal sealed class DesktopInput
{
    private readonly InputState m_State;
    private readonly Queue<MouseSample> m_Injected = new();
    private readonly Dictionary<int, int> m_Fingers = [];
    private readonly Lock m_Lock = new();
    private MouseSample m_Sent;
    private GameArea m_Area = new(0, 0, 540, 960);
    private bool m_PressOutside;
    private MouseSample m_LastRead;
    private bool m_HasRead;

    public DesktopInput(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        m_State = state;
    }

    /// <summary>
    /// Queues a mouse reading in window pixels (top-left, y down), used on the next <see cref="Update"/> as if
    /// MonoGame had read it. Hold a press for at least one update before releasing it, as a real mouse would.
    /// </summary>
    public void InjectMouse(int x, int y, bool leftPressed)
    {
        lock (m_Lock)
        {
            m_Injected.Enqueue(new MouseSample(x, y, leftPressed));
        }
    }

    /// <summary>Reads the mouse and the touch screen. Call once per update, before the game's frame.</summary>
    public void Update(GameWindow window, int backBufferWidth, int backBufferHeight, GameArea? area = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        var client = window.ClientBounds;
        var touches = TouchPanel.GetState();
        var mouse = Mouse.GetState(window);
        Update(
            new MouseSample(mouse.X, mouse.Y, mouse.LeftButton == ButtonState.Pressed),
            touches,
            client.Width,
            client.Height,
            backBufferWidth,
            backBufferHeight,
            area);
    }

    /// <summary>One update from given readings; the window test drives this directly.</summary>
    internal void Update(MouseSample mouse, TouchCollection touches, int clientWidth, int clientHeight, int backBufferWidth, int backBufferHeight, GameArea? area = null)
    {
        var scale = new System.Numerics.Vector2(
            clientWidth > 0 ? (float)backBufferWidth / clientWidth : 1f,
            clientHeight > 0 ? (float)backBufferHeight / clientHeight : 1f);
        m_Area = area ?? new GameArea(0, 0, backBufferWidth, backBufferHeight);
        m_State.SetScreenSize(m_Area.Width, m_Area.Height);

        lock (m_Lock)
        {
            while (m_Injected.TryDequeue(out var injected))
            {
                Send(injected, scale);
            }
        }

        FeedTouches(touches, scale);

        // A real reading counts only when it changed, so an idle mouse does not undo injected presses. While fingers
        // are down the mouse is the system's imitation of them and is left out.
        var changed = !m_HasRead || mouse != m_LastRead;
        m_LastRead = mouse;
        m_HasRead = true;
        if (changed && m_Fingers.Count == 0 && touches.Count == 0)
        {
            Send(mouse, scale);
        }
    }

    private void Send(MouseSample sample, System.Numerics.Vector2 scale)
    {
        var position = ToScreen(sample.X, sample.Y, scale);
        if (sample.LeftPressed && !m_Sent.LeftPressed && !Inside(sample.X, sample.Y, scale))
        {
            // A press on the bars beside the game is nobody's; its release is dropped with it.
            m_Sent = sample with { LeftPressed = false };
            m_PressOutside = true;
            return;
        }

        if (m_PressOutside)
        {
            if (sample.LeftPressed)
            {
                return;
            }

            m_PressOutside = false;
        }

        if (sample.LeftPressed && !m_Sent.LeftPressed)
        {
            m_State.PointerMove(InputState.MousePointerId, position);
            m_State.PointerDown(InputState.MousePointerId, position);
        }
        else if (!sample.LeftPressed && m_Sent.LeftPressed)
        {
            m_State.PointerUp(InputState.MousePointerId, position);
        }
        else if (sample.X != m_Sent.X || sample.Y != m_Sent.Y)
        {
            m_State.PointerMove(InputState.MousePointerId, position);
        }

        m_Sent = sample;
    }

    private void FeedTouches(TouchCollection touches, System.Numerics.Vector2 scale)
    {
        foreach (var touch in touches)
        {
            var position = ToScreen(touch.Position.X, touch.Position.Y, scale);
            switch (touch.State)
            {
                case TouchLocationState.Pressed:
                    if (!m_Fingers.ContainsKey(touch.Id) && Inside(touch.Position.X, touch.Position.Y, scale))
                    {
                        var finger = FreeFinger();
                        m_Fingers[touch.Id] = finger;
                        m_State.PointerDown(finger, position);
                    }

                    break;
                case TouchLocationState.Moved:
                    if (m_Fingers.TryGetValue(touch.Id, out var moving))
                    {
                        m_State.PointerMove(moving, position);
                    }

                    break;
                case TouchLocationState.Released:
                    if (m_Fingers.Remove(touch.Id, out var lifted))
                    {
                        m_State.PointerUp(lifted, position);
                    }

                    break;
                default:
                    if (m_Fingers.Remove(touch.Id, out var lost))
                    {
                        m_State.PointerCancel(lost);
                    }

                    break;
            }
        }
    }

    /// <summary>The lowest finger number not in use, as a phone numbers its fingers.</summary>
    private int FreeFinger()
    {
        var finger = 0;
        while (m_Fingers.ContainsValue(finger))
        {
            finger++;
        }

        return finger;
    }

    /// <summary>The centre of a window pixel in the game area's pixels from its lower-left corner.</summary>
    private System.Numerics.Vector2 ToScreen(float x, float y, System.Numerics.Vector2 scale)
    {
        var px = ((x + 0.5f) * scale.X) - m_Area.X;
        var py = (y + 0.5f) * scale.Y;
        return new(px, m_Area.Y + m_Area.Height - py);
    }

    private bool Inside(float x, float y, System.Numerics.Vector2 scale) => m_Area.Contains((x + 0.5f) * scale.X, (y + 0.5f) * scale.Y);

    internal readonly record struct MouseSample(int X, int Y, bool LeftPressed);
}
