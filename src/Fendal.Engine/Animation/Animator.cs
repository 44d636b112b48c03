using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Plays named keyframed states (position, scale, rotation, alpha) on its scene object, one layer. Triggers move to
/// the state a transition names. Stepped once per frame in game time by whoever owns the object (the UI service for
/// forms); an inactive object does not advance.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> m_States = new(StringComparer.Ordinal);
    private readonly List<(string Trigger, string? From, string To)> m_Transitions = [];
    private readonly HashSet<string> m_Triggers = new(StringComparer.Ordinal);
    private AnimatorState? m_Current;
    private float m_Time;

    public IReadOnlyCollection<AnimatorState> States => m_States.Values;

    /// <summary>The state entered when the animator starts (first step or first query).</summary>
    public string? DefaultState { get; set; }

    /// <summary>Speed multiplier of the playback.</summary>
    public float Speed { get; set; } = 1f;

    public void AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        m_States[state.Name] = state;
    }

    /// <summary>A trigger that moves to <paramref name="to"/>, from any state or only from <paramref name="from"/>.</summary>
    public void AddTransition(string trigger, string to, string? from = null) => m_Transitions.Add((trigger, from, to));

    public bool HasState(string name) => m_States.ContainsKey(name);

    /// <summary>
    /// Plays a state. With no <paramref name="normalizedTime"/> a state that is already current keeps its time;
    /// otherwise playback starts at that fraction of the state. An unknown state changes nothing and returns false.
    /// </summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (stateName is null || !m_States.TryGetValue(stateName, out var state))
        {
            return false;
        }

        EnsureStarted();
        if (ReferenceEquals(state, m_Current) && float.IsNegativeInfinity(normalizedTime))
        {
            return true;
        }

        m_Current = state;
        m_Time = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * state.Length;
        Apply();
        return true;
    }

    public void SetTrigger(string name) => m_Triggers.Add(name);

    public void ResetTrigger(string name) => m_Triggers.Remove(name);

    /// <summary>The playing state of a layer (only layer 0 exists); an empty info when no state plays.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureStarted();
        if (m_Current is null)
        {
            return new AnimatorStateInfo(string.Empty, 0, 0f, 0f, false);
        }

        var normalized = m_Current.Length > 0f ? m_Time / m_Current.Length : 1f;
        return new AnimatorStateInfo(m_Current.Name, m_Current.NameHash, normalized, m_Current.Length, m_Current.Loop);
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
        if (m_Current is null)
        {
            return;
        }

        m_Time += elapseSeconds * Speed;
        if (!m_Current.Loop && m_Time >= m_Current.Length && m_Current.Next is { } next && m_States.TryGetValue(next, out var nextState))
        {
            Apply();
            m_Current = nextState;
            m_Time = 0f;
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
        if (m_Current is null && DefaultState is not null && m_States.TryGetValue(DefaultState, out var state))
        {
            m_Current = state;
            m_Time = 0f;
            Apply();
        }
    }

    private void ConsumeTriggers()
    {
        if (m_Triggers.Count == 0)
        {
            return;
        }

        foreach (var (trigger, from, to) in m_Transitions)
        {
            if (m_Triggers.Contains(trigger)
                && (from is null || string.Equals(from, m_Current?.Name, StringComparison.Ordinal))
                && m_States.TryGetValue(to, out var target))
            {
                m_Triggers.Remove(trigger);
                m_Current = target;
                m_Time = 0f;
                return;
            }
        }
    }

    private void Apply()
    {
        var state = m_Current;
        if (state is null || state.Keys.Count == 0 || SceneObject is null)
        {
            return;
        }

        var t = state.Loop && state.Length > 0f ? m_Time % state.Length : Math.Min(m_Time, state.Length);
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
}
