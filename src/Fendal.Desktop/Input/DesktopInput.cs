using Fendal.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Fendal.Desktop;

/// <summary>
/// Feeds the engine's pointer state from MonoGame once per update: the mouse's left button as
/// <see cref="InputState.MousePointerId"/> with its wheel, touch-screen fingers as 0 and up. MonoGame reports window pixels from the
/// top-left corner, y down; the engine wants drawable pixels from the lower-left, y up.
/// Synthetic presses (<see cref="InjectMouse"/>) take the same path as a mouse read, so tests exercise what players do.
/// </summary>
internal sealed class DesktopInput
{
    private const float WheelNotch = 120f;

    private readonly InputState _state;
    private readonly Queue<MouseSample> _injected = new();
    private readonly Dictionary<int, int> _fingers = [];
    private readonly Lock _lock = new();
    private MouseSample _sent;
    private GameArea _area = new(0, 0, 540, 960);
    private bool _pressOutside;
    private MouseSample _lastRead;
    private bool _hasRead;
    private int? _wheel;

    public DesktopInput(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
    }

    /// <summary>
    /// Queues a mouse reading in window pixels (top-left, y down), used on the next <see cref="Update(GameWindow, int, int, GameArea?)"/> as if
    /// MonoGame had read it. Hold a press for at least one update before releasing it, as a real mouse would.
    /// </summary>
    public void InjectMouse(int x, int y, bool leftPressed)
    {
        lock (_lock)
        {
            _injected.Enqueue(new MouseSample(x, y, leftPressed));
        }
    }

    /// <summary>Reads the mouse and the touch screen. Call once per update, before the game's frame.</summary>
    public void Update(GameWindow window, int backBufferWidth, int backBufferHeight, GameArea? area = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        var client = window.ClientBounds;
        var touches = TouchPanel.GetState();
        var mouse = Mouse.GetState(window);
        var sample = SdlMouse.TryRead(out var x, out var y, out var left)
            ? new MouseSample(x, y, left, mouse.ScrollWheelValue)
            : new MouseSample(mouse.X, mouse.Y, mouse.LeftButton == ButtonState.Pressed, mouse.ScrollWheelValue);
        Update(
            sample,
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
        _area = area ?? new GameArea(0, 0, backBufferWidth, backBufferHeight);
        _state.SetScreenSize(_area.Width, _area.Height);

        lock (_lock)
        {
            while (_injected.TryDequeue(out var injected))
            {
                Send(injected, scale);
            }
        }

        FeedTouches(touches, scale);

        // A real reading counts only when it changed, so an idle mouse does not undo injected presses. While fingers
        // are down the mouse is the system's imitation of them and is left out.
        var changed = !_hasRead || mouse != _lastRead;
        _lastRead = mouse;
        _hasRead = true;
        if (changed && _fingers.Count == 0 && touches.Count == 0)
        {
            Send(mouse, scale);
        }

        // The wheel's value adds up its turns, 120 a notch; the first reading only sets where it starts.
        if (_wheel is { } previous && mouse.Wheel != previous && Inside(mouse.X, mouse.Y, scale))
        {
            _state.Scroll(new System.Numerics.Vector2(0f, (mouse.Wheel - previous) / WheelNotch));
        }

        _wheel = mouse.Wheel;
    }

    private void Send(MouseSample sample, System.Numerics.Vector2 scale)
    {
        var position = ToScreen(sample.X, sample.Y, scale);
        if (sample.LeftPressed && !_sent.LeftPressed && !Inside(sample.X, sample.Y, scale))
        {
            // A press on the bars beside the game is nobody's; its release is dropped with it.
            _sent = sample with { LeftPressed = false };
            _pressOutside = true;
            return;
        }

        if (_pressOutside)
        {
            if (sample.LeftPressed)
            {
                return;
            }

            _pressOutside = false;
        }

        if (sample.LeftPressed && !_sent.LeftPressed)
        {
            _state.PointerMove(InputState.MousePointerId, position);
            _state.PointerDown(InputState.MousePointerId, position);
        }
        else if (!sample.LeftPressed && _sent.LeftPressed)
        {
            _state.PointerUp(InputState.MousePointerId, position);
        }
        else if (sample.X != _sent.X || sample.Y != _sent.Y)
        {
            _state.PointerMove(InputState.MousePointerId, position);
        }

        _sent = sample;
    }

    private void FeedTouches(TouchCollection touches, System.Numerics.Vector2 scale)
    {
        foreach (var touch in touches)
        {
            var position = ToScreen(touch.Position.X, touch.Position.Y, scale);
            switch (touch.State)
            {
                case TouchLocationState.Pressed:
                    if (!_fingers.ContainsKey(touch.Id) && Inside(touch.Position.X, touch.Position.Y, scale))
                    {
                        var finger = FreeFinger();
                        _fingers[touch.Id] = finger;
                        _state.PointerDown(finger, position);
                    }

                    break;
                case TouchLocationState.Moved:
                    if (_fingers.TryGetValue(touch.Id, out var moving))
                    {
                        _state.PointerMove(moving, position);
                    }

                    break;
                case TouchLocationState.Released:
                    if (_fingers.Remove(touch.Id, out var lifted))
                    {
                        _state.PointerUp(lifted, position);
                    }

                    break;
                default:
                    if (_fingers.Remove(touch.Id, out var lost))
                    {
                        _state.PointerCancel(lost);
                    }

                    break;
            }
        }
    }

    /// <summary>The lowest finger number not in use, as a phone numbers its fingers.</summary>
    private int FreeFinger()
    {
        var finger = 0;
        while (_fingers.ContainsValue(finger))
        {
            finger++;
        }

        return finger;
    }

    /// <summary>The centre of a window pixel in the game area's pixels from its lower-left corner.</summary>
    private System.Numerics.Vector2 ToScreen(float x, float y, System.Numerics.Vector2 scale)
    {
        var px = ((x + 0.5f) * scale.X) - _area.X;
        var py = (y + 0.5f) * scale.Y;
        return new(px, _area.Y + _area.Height - py);
    }

    private bool Inside(float x, float y, System.Numerics.Vector2 scale) => _area.Contains((x + 0.5f) * scale.X, (y + 0.5f) * scale.Y);

    /// <summary>A mouse reading: window pixels, the left button, and the wheel's running total (120 a notch, up is more).</summary>
    internal readonly record struct MouseSample(int X, int Y, bool LeftPressed, int Wheel = 0);
}
