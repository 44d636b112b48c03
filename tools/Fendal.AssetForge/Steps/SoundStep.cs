/*
 * Generates the game's audio from code and stores it as WAV files. Run encodes the rendered music
 * directly, then makes one Write call for each UI sound, giving a name, a length and a callback
 * that layers notes, noise and sweeps. Write does the shared work around that callback: it creates
 * the synth, lets the callback play into it, sets the level, encodes the result and builds the
 * path.
 */
using Fendal.AssetForge.Audio;
using Fendal.AssetForge.Core;

namespace Fendal.AssetForge.Steps;

/// <summary>The music loop and the UI sounds, as WAV files under the names the tables give.</summary>
internal static class SoundStep
{
    public static void Run(ForgeOutput output)
    {
        output.Bytes("Music/bgm_main.wav", Wav.Encode(Music.Render()));

        Write(output, "ui_click", 0.12f, s =>
        {
            s.Glide(0, 1300, 900, 0.06f, 0.6f);
            s.Noise(0, 0.02f, 0.3f);
        });
        Write(output, "ui_upgrade", 0.9f, s =>
        {
            // These are MIDI note numbers for a rising C major arpeggio. The loop starts them at
            // 0, 0.08, 0.16 and 0.24, and subtracting 12 doubles each bell with a pluck one octave
            // lower.
            float[] notes = [72, 76, 79, 84];
            for (var i = 0; i < notes.Length; i++)
            {
                s.Bell(i * 0.08f, Synth.Midi(notes[i]), 0.6f, 0.35f);
                s.Pluck(i * 0.08f, Synth.Midi(notes[i] - 12), 0.3f, 0.25f);
            }

            s.Glide(0, 400, 1600, 0.32f, 0.12f);
        });
        Write(output, "ui_buy", 0.5f, s =>
        {
            s.Bell(0, Synth.Midi(83), 0.3f, 0.45f);
            s.Bell(0.08f, Synth.Midi(88), 0.4f, 0.5f);
        });
        Write(output, "ui_box", 0.6f, s =>
        {
            s.Noise(0, 0.25f, 0.5f, 0.15f);
            s.Glide(0.18f, 300, 700, 0.08f, 0.5f);
            s.Pluck(0.22f, Synth.Midi(79), 0.3f, 0.3f);
            s.Bell(0.26f, Synth.Midi(84), 0.3f, 0.25f);
        });
        Write(output, "ui_merge", 0.6f, s =>
        {
            s.Glide(0, 500, 1500, 0.18f, 0.35f);
            s.Noise(0, 0.08f, 0.3f);
            s.Bell(0.12f, Synth.Midi(84), 0.45f, 0.35f);
            s.Bell(0.18f, Synth.Midi(88), 0.4f, 0.3f);
            s.Bell(0.24f, Synth.Midi(91), 0.35f, 0.25f);
        });
        Write(output, "ui_animal", 0.4f, s =>
        {
            s.Glide(0, 900, 1500, 0.1f, 0.45f, 0.02f);
            s.Glide(0.14f, 1000, 1700, 0.09f, 0.4f, 0.02f);
            s.Glide(0.24f, 1600, 1100, 0.12f, 0.35f, 0.03f);
        });
        Write(output, "ui_reward", 1.3f, s =>
        {
            float[] notes = [72, 76, 79];
            for (var i = 0; i < notes.Length; i++)
            {
                s.Pluck(i * 0.11f, Synth.Midi(notes[i]), 0.25f, 0.35f, 0.8f);
            }

            // These notes share the start 0.36, so they form one chord after the single notes at
            // 0, 0.11 and 0.22.
            foreach (var n in new[] { 84, 88, 91 })
            {
                s.Bell(0.36f, Synth.Midi(n), 0.9f, 0.22f);
                s.Pluck(0.36f, Synth.Midi(n - 12), 0.8f, 0.18f, 0.6f);
            }
        });
        Write(output, "ui_prop", 0.6f, s =>
        {
            float[] notes = [88, 91, 93, 96, 100];
            for (var i = 0; i < notes.Length; i++)
            {
                s.Bell(i * 0.05f, Synth.Midi(notes[i]), 0.3f, 0.3f);
            }
        });
        Write(output, "ui_wheel", 0.06f, s =>
        {
            s.Glide(0, 2200, 1500, 0.025f, 0.5f);
            s.Noise(0, 0.015f, 0.4f);
        });
    }

    /// <summary>
    /// Each sound gets its own Synth, so nothing carries over between calls. The name goes straight
    /// into the path, so two sounds with the same name would target the same file.
    /// </summary>
    private static void Write(ForgeOutput output, string name, float seconds, Action<Synth> play)
    {
        var synth = new Synth(seconds);
        play(synth);
        output.Bytes($"Sounds/UISound/{name}.wav", Wav.Encode(synth.Normalized(0.8f)));
    }
}
