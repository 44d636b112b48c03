using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Plays named clips on its object, standing in for a skeleton: each key offsets, squashes, turns and fades the
/// object from the pose it had when it first played. Clips ending or passing an event raise <see cref="Complete"/>
/// (the end of a non-looping clip, or a "complete" event of the clip) and <see cref="ClipEvent"/> (every other
/// event, e.g. "frameEvent", "soundEvent"). The owner steps it once per frame in game time.
/// </summary>
public sealed class ClipPlayer : Component
{
    public const string CompleteEventName = "complete";

    // Passes of a looping clip one step raises the events of; a longer step skips the passes in between.
    private const float MaxPassesPerStep = 64f;

    private IReadOnlyDictionary<string, AnimationClip> _clips = new Dictionary<string, AnimationClip>();
    private bool _hasRest;
    private Vector3 _restPosition;
    private Vector3 _restScale;
    private float _restRotation;
    private float _restAlpha = 1f;
    private float _eventsAfter;
    private bool _completeFired;
    private int _playSerial;

    /// <summary>The clip file the template names ("animal"); the entity service fills <see cref="Clips"/> from it.</summary>
    public string? ClipSetName { get; set; }

    /// <summary>The board sprite whose overrides apply ("Enemy/Enemy40"), or null.</summary>
    public string? Variant { get; set; }

    /// <summary>The clip started when the clips arrive, with its authored repeat; null starts none.</summary>
    public string? DefaultClip { get; set; }

    public float Speed { get; set; } = 1f;

    public IReadOnlyDictionary<string, AnimationClip> Clips
    {
        get => _clips;
        set => _clips = value ?? throw new ArgumentNullException(nameof(value));
    }

    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Whether the current clip repeats.</summary>
    public bool Loop { get; private set; }

    /// <summary>Seconds into the current pass of the clip.</summary>
    public float Time { get; private set; }

    /// <summary>False once a non-looping clip has ended (it holds its last key) or before anything played.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The end of a non-looping clip, or a "complete" event; gives the clip's name.</summary>
    public event Action<ClipPlayer, string>? Complete;

    /// <summary>Any other event of a clip; gives the event's name.</summary>
    public event Action<ClipPlayer, string>? ClipEvent;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Plays a clip from its start with its authored repeat; false (nothing changes) for an unknown name.</summary>
    public bool Play(string name) => _clips.TryGetValue(name, out var clip) && Start(clip, clip.Loop);

    /// <summary>Plays a clip from its start, repeating or not as asked; false for an unknown name.</summary>
    public bool Play(string name, bool loop) => _clips.TryGetValue(name, out var clip) && Start(clip, loop);

    /// <summary>Plays the default clip, if there is one.</summary>
    public bool PlayDefault() => DefaultClip is { } name && Play(name);

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Puts the object back in the pose it had before the first clip.</summary>
    public void ResetPose()
    {
        if (!_hasRest)
        {
            return;
        }

        var transform = SceneObject.Transform;
        transform.LocalPosition = _restPosition;
        transform.LocalScale = _restScale;
        transform.LocalRotation = _restRotation;
        SetAlpha(_restAlpha);
    }

    /// <summary>Advances the current clip, poses the object, then raises the events passed.</summary>
    public void Update(float elapseSeconds)
    {
        if (!IsPlaying || CurrentClip is not { } clip || !Enabled)
        {
            return;
        }

        var serial = _playSerial;
        Time += MathF.Max(0f, elapseSeconds * Speed);
        if (Loop && clip.Length > 0f)
        {
            // A step over many passes wraps at once: pass by pass, a clip far shorter than a frame (a length of
            // 1e-30 in its file) would never let the frame end.
            if (Time >= clip.Length * MaxPassesPerStep)
            {
                Time = clip.Length + (Time % clip.Length);
            }

            while (Time >= clip.Length)
            {
                if (!FireEvents(clip, clip.Length, serial))
                {
                    return;
                }

                Time -= clip.Length;
                _eventsAfter = -1f;
                _completeFired = false;
            }

            Pose(clip.Sample(Time));
            FireEvents(clip, Time, serial);
            return;
        }

        if (Time < clip.Length)
        {
            Pose(clip.Sample(Time));
            FireEvents(clip, Time, serial);
            return;
        }

        Time = clip.Length;
        IsPlaying = false;
        Pose(clip.Sample(Time));
        if (FireEvents(clip, Time, serial) && !_completeFired)
        {
            _completeFired = true;
            Complete?.Invoke(this, clip.Name);
        }
    }

    private bool Start(AnimationClip clip, bool loop)
    {
        if (!_hasRest)
        {
            var transform = SceneObject.Transform;
            _restPosition = transform.LocalPosition;
            _restScale = transform.LocalScale;
            _restRotation = transform.LocalRotation;
            _restAlpha = Renderer()?.Color.A ?? 1f;
            _hasRest = true;
        }

        _playSerial++;
        CurrentClip = clip;
        Loop = loop;
        Time = 0f;
        _eventsAfter = -1f;
        _completeFired = false;
        IsPlaying = true;
        Pose(clip.Sample(0f));
        return true;
    }

    // Raises the events in (last raised, upTo]; false when a handler started another clip, which ends this step.
    private bool FireEvents(AnimationClip clip, float upTo, int serial)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.T <= _eventsAfter || e.T > upTo)
            {
                continue;
            }

            _eventsAfter = e.T;
            if (string.Equals(e.Name, CompleteEventName, StringComparison.Ordinal))
            {
                _completeFired = true;
                Complete?.Invoke(this, clip.Name);
            }
            else
            {
                ClipEvent?.Invoke(this, e.Name);
            }

            if (serial != _playSerial)
            {
                return false;
            }
        }

        _eventsAfter = MathF.Max(_eventsAfter, upTo);
        return true;
    }

    private void Pose(in ClipKey key)
    {
        var transform = SceneObject.Transform;
        // On a canvas a design unit is a pixel of the art; on the board a sprite's pixels per unit apply.
        var pixelsPerUnit = SceneObject.RectTransform is not null ? 1f : Renderer()?.Sprite?.PixelsPerUnit ?? 100f;
        transform.LocalPosition = _restPosition + new Vector3(key.X / pixelsPerUnit, key.Y / pixelsPerUnit, 0f);
        transform.LocalScale = new Vector3(_restScale.X * key.Sx, _restScale.Y * key.Sy, _restScale.Z);
        transform.LocalRotation = _restRotation + key.R;
        SetAlpha(_restAlpha * key.A);
    }

    private void SetAlpha(float alpha)
    {
        if (Renderer() is { } renderer && renderer.Color.A != alpha)
        {
            renderer.Color = renderer.Color.WithAlpha(alpha);
        }
    }

    private SpriteRenderer? Renderer() => SceneObject.GetComponentInChildren<SpriteRenderer>();
}
