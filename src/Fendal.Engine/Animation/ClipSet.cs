/*
 * Turns the JSON text of a clip file into ready AnimationClip objects and picks the set that a
 * given board sprite plays. Parse fills the shared clips and the per-sprite overrides through
 * ReadClips, and neither dictionary changes once it has returned. ClipsFor then answers from those
 * two, building a sprite's combined dictionary on first request and keeping it for later ones.
 */
using System.Globalization;
using System.Text.Json;

namespace Fendal.Engine;

/// <summary>
/// The clips of one clip file ("animal.clips.json", see docs/formats/clips.md): shared clips by name, and per
/// board sprite the clips that replace shared ones.
/// </summary>
public sealed class ClipSet
{
    private static readonly JsonDocumentOptions s_jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, AnimationClip>> _overrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyDictionary<string, AnimationClip>> _merged = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards _merged alone; the other dictionaries are written only during Parse, so ClipsFor
    /// reads them without it.
    /// </summary>
    private readonly Lock _lock = new();

    public ClipSet(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyDictionary<string, AnimationClip> Clips => _clips;

    /// <summary>Reads a clip file; throws <see cref="FormatException"/> naming the problem.</summary>
    public static ClipSet Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var set = new ClipSet(name);
        // The JSON reader throws InvalidOperationException when an element has the wrong kind,
        // such as "keys" holding a number. Both catches turn reader errors into FormatException,
        // so callers handle one type; the FormatExceptions thrown inside pass through unchanged.
        try
        {
            using var document = JsonDocument.Parse(json, s_jsonOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"clip file '{name}' is not a JSON object");
            }

            if (root.TryGetProperty("clips", out var clips))
            {
                ReadClips(clips, set._clips);
            }

            // A missing or non-object "overrides" is ignored, whereas a "clips" that is present
            // but not an object throws.
            if (root.TryGetProperty("overrides", out var overrides) && overrides.ValueKind == JsonValueKind.Object)
            {
                foreach (var sprite in overrides.EnumerateObject())
                {
                    var list = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
                    ReadClips(sprite.Value, list);
                    set._overrides[sprite.Name] = list;
                }
            }
        }
        catch (JsonException ex)
        {
            throw new FormatException($"clip file '{name}' is not valid JSON: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new FormatException($"clip file '{name}' is invalid: {ex.Message}", ex);
        }

        return set;
    }

    /// <summary>The clips a board sprite plays: the shared ones, with the sprite's overrides in their place.</summary>
    public IReadOnlyDictionary<string, AnimationClip> ClipsFor(string? sprite)
    {
        if (sprite is null || !_overrides.TryGetValue(sprite, out var own))
        {
            return _clips;
        }

        lock (_lock)
        {
            if (!_merged.TryGetValue(sprite, out var merged))
            {
                // Works on a copy, because _clips is shared by the sprites without overrides. An
                // override replaces the whole clip of that name; keys are not blended.
                var all = new Dictionary<string, AnimationClip>(_clips, StringComparer.Ordinal);
                foreach (var (clipName, clip) in own)
                {
                    all[clipName] = clip;
                }

                merged = all;
                _merged[sprite] = merged;
            }

            return merged;
        }
    }

    private static void ReadClips(JsonElement clips, Dictionary<string, AnimationClip> into)
    {
        if (clips.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("'clips' is not an object");
        }

        foreach (var clip in clips.EnumerateObject())
        {
            var e = clip.Value;
            var keys = new List<ClipKey>();
            if (e.TryGetProperty("keys", out var keyList))
            {
                foreach (var k in keyList.EnumerateArray())
                {
                    // An absent property takes its rest value, not the previous key's: with y 10
                    // at t 0 and no y at t 1, the sprite sinks back to 0, passing 5 at t 0.5.
                    keys.Add(new ClipKey(Num(k, "t", 0f), Num(k, "x", 0f), Num(k, "y", 0f), Num(k, "sx", 1f), Num(k, "sy", 1f), Num(k, "r", 0f), Num(k, "a", 1f)));
                }
            }

            var events = new List<ClipEvent>();
            if (e.TryGetProperty("events", out var eventList))
            {
                foreach (var ev in eventList.EnumerateArray())
                {
                    var eventName = TemplateJson.GetString(ev, "name") ?? throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"an event of clip '{clip.Name}' has no name"));
                    events.Add(new ClipEvent(Num(ev, "t", 0f), eventName));
                }
            }

            // Files may list keys in any order, but sampling and event firing walk forward in
            // time, and AnimationClip reads the last key for a missing length. Keys at 0.4 and 0
            // without "length" thus give 0.4 seconds.
            keys.Sort(static (a, b) => a.T.CompareTo(b.T));
            events.Sort(static (a, b) => a.T.CompareTo(b.T));
            into[clip.Name] = new AnimationClip(clip.Name, TemplateJson.GetFloat(e, "length") ?? 0f, TemplateJson.GetBool(e, "loop") ?? false, keys, events);
        }
    }

    private static float Num(JsonElement e, string name, float fallback) => TemplateJson.GetFloat(e, name) ?? fallback;
}
