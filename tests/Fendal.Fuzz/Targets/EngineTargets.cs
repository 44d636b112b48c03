using System.Text.Json;
using Fendal.Engine;

namespace Fendal.Fuzz;

/// <summary>The engine's readers of packaged files under any input: templates, clip files and WAV sounds.</summary>
internal static class EngineTargets
{
    private static readonly TemplateLoader s_Loader = new();

    /// <summary>An object template, or a <see cref="TemplateException"/> naming the asset.</summary>
    public static void Template(byte[] input)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            try
            {
                var template = s_Loader.Parse("Fuzz/Template", Contract.Text(input));
                Contract.That(!string.IsNullOrEmpty(template.Root.Name), "a template whose root has no name");
            }
            catch (TemplateException ex)
            {
                Contract.That(ex.Message.Contains("Fuzz/Template", StringComparison.Ordinal), "a refusal that does not name the asset");
            }
        });
    }

    /// <summary>A clip file, or a <see cref="FormatException"/>; every sprite's merged clips can be asked for.</summary>
    public static void Clips(byte[] input)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            var text = Contract.Text(input);
            ClipSet set;
            try
            {
                set = ClipSet.Parse("fuzz.clips.json", text);
            }
            catch (FormatException)
            {
                return;
            }

            foreach (var (sprite, clips) in AllClipLists(set, text))
            {
                PlayEach(sprite, clips);
            }
        });
    }

    // The shared clips and the clips of every sprite with overrides.
    private static List<(string Sprite, IReadOnlyDictionary<string, AnimationClip> Clips)> AllClipLists(ClipSet set, string text)
    {
        var lists = new List<(string, IReadOnlyDictionary<string, AnimationClip>)> { ("", set.Clips) };
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.TryGetProperty("overrides", out var overrides) && overrides.ValueKind == JsonValueKind.Object)
        {
            foreach (var sprite in overrides.EnumerateObject())
            {
                lists.Add((sprite.Name, set.ClipsFor(sprite.Name)));
            }
        }

        return lists;
    }

    // A clip file reaches the frame loop: a few frames of each clip, looping and not, must end.
    private static void PlayEach(string sprite, IReadOnlyDictionary<string, AnimationClip> clips)
    {
        foreach (var clip in clips.Values)
        {
            Contract.That(clip.Length >= 0f, $"clip '{clip.Name}' of '{sprite}' has a negative length");
            foreach (var loop in (ReadOnlySpan<bool>)[true, false])
            {
                var player = new SceneObject("Body").AddComponent(new ClipPlayer { Clips = clips });
                player.Play(clip.Name, loop);
                for (var frame = 0; frame < 4; frame++)
                {
                    player.Update(0.4f);
                }
            }
        }
    }

    /// <summary>A WAV sound or a reason, never an exception; never more samples than the data holds.</summary>
    public static void Wav(byte[] input)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            if (WavDecoder.TryDecode("fuzz.wav", input, out var clip, out var error))
            {
                Contract.That(clip.Samples.Length > 0 && clip.Samples.Length <= input.Length, "more samples than bytes");
                Contract.That(clip.Channels is 1 or 2 && clip.SampleRate > 0, "a clip of an unplayable shape");
            }
            else
            {
                Contract.That(!string.IsNullOrEmpty(error), "a refusal without a reason");
            }
        });
    }
}
