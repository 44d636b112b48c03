namespace Fendal.Engine;

/// <summary>A named state of an <see cref="Animator"/>: keyframes, a length in seconds and whether it loops.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, IEnumerable<AnimatorKey> keys, bool loop = false, float? length = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(keys);
        Name = name;
        Keys = [.. keys.OrderBy(k => k.Time)];
        Loop = loop;
        Length = length ?? (Keys.Count > 0 ? Keys[^1].Time : 0f);
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }

    public int NameHash { get; }

    public IReadOnlyList<AnimatorKey> Keys { get; }

    public bool Loop { get; }

    /// <summary>Length in seconds; 0 for a state that only sets values.</summary>
    public float Length { get; }

    /// <summary>When the state ends, the animator moves on to this state (null: it stays at the end).</summary>
    public string? Next { get; init; }
}
