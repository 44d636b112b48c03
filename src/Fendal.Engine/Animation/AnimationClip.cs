namespace Fendal.Engine;

/// <summary>A named clip of the skeletal-animation stand-in: keys that move the whole sprite, and timed events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<ClipKey> keys, IReadOnlyList<ClipEvent> events)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(events);
        Name = name;
        Length = length > 0f ? length : (keys.Count > 0 ? MathF.Max(0f, keys[^1].T) : 0f);
        Loop = loop;
        Keys = keys;
        Events = events;
    }

    public string Name { get; }

    /// <summary>Seconds; never negative.</summary>
    public float Length { get; }

    /// <summary>The authored repeat: looping clips start again at 0, the others hold their last key.</summary>
    public bool Loop { get; }

    /// <summary>Ordered by time.</summary>
    public IReadOnlyList<ClipKey> Keys { get; }

    /// <summary>Ordered by time.</summary>
    public IReadOnlyList<ClipEvent> Events { get; }

    /// <summary>The pose at a time of the clip; a clip without keys rests.</summary>
    public ClipKey Sample(float time)
    {
        if (Keys.Count == 0)
        {
            return new ClipKey(time, 0f, 0f, 1f, 1f, 0f, 1f);
        }

        if (time <= Keys[0].T)
        {
            return Keys[0];
        }

        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time <= b.T)
            {
                var a = Keys[i - 1];
                var span = b.T - a.T;
                return span <= 0f ? b : ClipKey.Lerp(a, b, (time - a.T) / span);
            }
        }

        return Keys[^1];
    }
}
