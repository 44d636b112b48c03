using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Plays named keyframed states (position, scale, rotation, alpha) on its scene object, one layer. Triggers move to
/// the state a transition names. Stepped once per frame in game time by whoever owns the object (the UI service for
/// forms); an inactive object does not advance. A state played from the start begins from the object's rest pose (its
/// values before any state moved it) in what it does not key: a state that ended away from rest, such as a panel sent
/// off screen on its way out, does not leave the next one there.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<(string Trigger, string? From, string To)> _transitions = [];
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _time;
    private Pose? _rest;

    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    /// <summary>The state entered when the animator starts (first step or first query).</summary>
    public string? DefaultState { get; set; }

    /// <summary>Speed multiplier of the playback.</summary>
    public float Speed { get; set; } = 1f;

    public void AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _states[state.Name] = state;
    }

    /// <summary>A trigger that moves to <paramref name="to"/>, from any state or only from <paramref name="from"/>.</summary>
    public void AddTransition(string trigger, string to, string? from = null) => _transitions.Add((trigger, from, to));

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>
    /// Plays a state. With no <paramref name="normalizedTime"/> a state that is already current keeps its time;
    /// otherwise playback starts at that fraction of the state. An unknown state changes nothing and returns false.
    /// </summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (stateName is null || !_states.TryGetValue(stateName, out var state))
        {
            return false;
        }

        EnsureStarted();
        if (ReferenceEquals(state, _current) && float.IsNegativeInfinity(normalizedTime))
        {
            return true;
        }

        _current = state;
        _time = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * state.Length;
        RestUnkeyed(state);
        Apply();
        return true;
    }

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>The playing state of a layer (only layer 0 exists); an empty info when no state plays.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureStarted();
        if (_current is null)
        {
            return new AnimatorStateInfo(string.Empty, 0, 0f, 0f, false);
        }

        var normalized = _current.Length > 0f ? _time / _current.Length : 1f;
        return new AnimatorStateInfo(_current.Name, _current.NameHash, normalized, _current.Length, _current.Loop);
    }

    /// <summary>Advances playback by <paramref name="elapseSeconds"/> of game time and applies the values.</summary>
    public void Update(float elapseSeconds)
    {
        if (!Enabled || SceneObject is null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        EnsureStarted();
        ConsumeTriggers();
        if (_current is null)
        {
            return;
        }

        _time += elapseSeconds * Speed;
        if (!_current.Loop && _time >= _current.Length && _current.Next is { } next && _states.TryGetValue(next, out var nextState))
        {
            Apply();
            _current = nextState;
            _time = 0f;
        }

        Apply();
    }

    /// <summary>A stable hash of a state name (FNV-1a), as the state query reports it.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619;
            }

            return hash;
        }
    }

    private void EnsureStarted()
    {
        if (_current is null && DefaultState is not null && _states.TryGetValue(DefaultState, out var state))
        {
            _current = state;
            _time = 0f;
            RestUnkeyed(state);
            Apply();
        }
    }

    /// <summary>Takes the rest pose the first time a state plays, and puts back what <paramref name="state"/> does not key.</summary>
    private void RestUnkeyed(AnimatorState state)
    {
        if (SceneObject is null)
        {
            return;
        }

        var transform = SceneObject.Transform;
        var rect = SceneObject.RectTransform;
        var group = SceneObject.GetComponent<CanvasGroup>();
        var graphic = group is null ? SceneObject.GetComponent<Graphic>() : null;
        _rest ??= new Pose(
            rect?.AnchoredPosition ?? new Vector2(transform.LocalPosition.X, transform.LocalPosition.Y),
            new Vector2(transform.LocalScale.X, transform.LocalScale.Y),
            transform.LocalRotation,
            group?.Alpha ?? graphic?.Color.A ?? 1f);
        var rest = _rest.Value;
        bool position = false, scale = false, rotation = false, alpha = false;
        foreach (var key in state.Keys)
        {
            position |= key.Position is not null;
            scale |= key.Scale is not null;
            rotation |= key.Rotation is not null;
            alpha |= key.Alpha is not null;
        }

        if (!position)
        {
            if (rect is not null)
            {
                rect.AnchoredPosition = rest.Position;
            }
            else
            {
                transform.LocalPosition = new Vector3(rest.Position, transform.LocalPosition.Z);
            }
        }

        if (!scale)
        {
            transform.LocalScale = new Vector3(rest.Scale, transform.LocalScale.Z);
        }

        if (!rotation)
        {
            transform.LocalRotation = rest.Rotation;
        }

        if (!alpha)
        {
            group?.Alpha = rest.Alpha;
            graphic?.Color = graphic.Color.WithAlpha(rest.Alpha);
        }
    }

    private void ConsumeTriggers()
    {
        if (_triggers.Count == 0)
        {
            return;
        }

        foreach (var (trigger, from, to) in _transitions)
        {
            if (_triggers.Contains(trigger)
                && (from is null || string.Equals(from, _current?.Name, StringComparison.Ordinal))
                && _states.TryGetValue(to, out var target))
            {
                _triggers.Remove(trigger);
                _current = target;
                _time = 0f;
                return;
            }
        }
    }

    private void Apply()
    {
        var state = _current;
        if (state is null || state.Keys.Count == 0 || SceneObject is null)
        {
            return;
        }

        var t = state.Loop && state.Length > 0f ? _time % state.Length : Math.Min(_time, state.Length);
        var transform = SceneObject.Transform;
        if (Sample(state.Keys, t, Channel.PositionX) is { } position)
        {
            if (SceneObject.RectTransform is { } rect)
            {
                rect.AnchoredPosition = position;
            }
            else
            {
                transform.LocalPosition = new Vector3(position, transform.LocalPosition.Z);
            }
        }

        if (Sample(state.Keys, t, Channel.ScaleX) is { } scale)
        {
            transform.LocalScale = new Vector3(scale, transform.LocalScale.Z);
        }

        if (SampleFloat(state.Keys, t, Channel.Rotation) is { } rotation)
        {
            transform.LocalRotation = rotation;
        }

        if (SampleFloat(state.Keys, t, Channel.Alpha) is { } alpha)
        {
            if (SceneObject.GetComponent<CanvasGroup>() is { } group)
            {
                group.Alpha = alpha;
            }
            else if (SceneObject.GetComponent<Graphic>() is { } graphic)
            {
                graphic.Color = graphic.Color.WithAlpha(alpha);
            }
        }
    }

    // The X channel of a vector property; its Y channel follows it. Channels instead of selector delegates, so that
    // stepping the labels every frame does not allocate.
    private static Vector2? Sample(IReadOnlyList<AnimatorKey> keys, float t, Channel x)
    {
        var sx = SampleFloat(keys, t, x);
        var sy = SampleFloat(keys, t, x + 1);
        return sx is null || sy is null ? null : new Vector2(sx.Value, sy.Value);
    }

    private static float? Pick(AnimatorKey key, Channel channel) => channel switch
    {
        Channel.PositionX => key.Position?.X,
        Channel.PositionY => key.Position?.Y,
        Channel.ScaleX => key.Scale?.X,
        Channel.ScaleY => key.Scale?.Y,
        Channel.Rotation => key.Rotation,
        _ => key.Alpha,
    };

    private static float? SampleFloat(IReadOnlyList<AnimatorKey> keys, float t, Channel pick)
    {
        AnimatorKey? before = null;
        AnimatorKey? after = null;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (Pick(key, pick) is null)
            {
                continue;
            }

            if (key.Time <= t)
            {
                before = key;
            }
            else
            {
                after = key;
                break;
            }
        }

        if (before is null)
        {
            return after is null ? null : Pick(after, pick);
        }

        if (after is null || before.Ease == AnimatorEase.Step)
        {
            return Pick(before, pick);
        }

        var span = after.Time - before.Time;
        var f = span <= 0f ? 1f : (t - before.Time) / span;
        f = before.Ease switch
        {
            AnimatorEase.EaseIn => f * f,
            AnimatorEase.EaseOut => 1f - ((1f - f) * (1f - f)),
            AnimatorEase.EaseInOut => f < 0.5f ? 2f * f * f : 1f - (2f * (1f - f) * (1f - f)),
            _ => f,
        };
        var a = Pick(before, pick)!.Value;
        var b = Pick(after, pick)!.Value;
        return a + ((b - a) * f);
    }

    private enum Channel
    {
        PositionX,
        PositionY,
        ScaleX,
        ScaleY,
        Rotation,
        Alpha,
    }

    private readonly record struct Pose(Vector2 Position, Vector2 Scale, float Rotation, float Alpha);
}
