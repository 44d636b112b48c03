using Fendal.AssetForge.Core;

namespace Fendal.AssetForge.Audio;

/// <summary>
/// The background loop: 32 bars at 120 beats a minute (64 s) in C major over C–Am–F–G, marimba melody,
/// bass, pads and a soft shaker. Written into a wrapping buffer, so the last bar's ring-out sounds
/// under the first bar and the loop has no seam.
/// </summary>
internal static class Music
{
    private const float Beat = 0.5f;
    private const float Bar = 4 * Beat;
    private const int Bars = 32;

    // Chord roots and tones (MIDI notes) for C, Am, F, G.
    private static readonly int[][] s_Chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
    private static readonly int[] s_Pentatonic = [60, 62, 64, 67, 69, 72, 74, 76, 79];

    public static float[] Render()
    {
        var synth = new Synth(Bars * Bar, wrap: true);
        var rng = new Rng(2024);
        var motifs = new[] { Motif(rng), Motif(rng), Motif(rng) };
        for (var bar = 0; bar < Bars; bar++)
        {
            var t0 = bar * Bar;
            var chord = s_Chords[bar % 4];
            var section = bar / 8;

            foreach (var n in chord)
            {
                synth.Pad(t0, Synth.Midi(n), Bar - 0.1f, 0.035f);
            }

            synth.Pluck(t0, Synth.Midi(chord[0] - 24), 0.9f, 0.22f, 0.2f);
            synth.Pluck(t0 + 2 * Beat, Synth.Midi(chord[0] - 17), 0.9f, 0.18f, 0.2f);
            synth.Pluck(t0 + 3.5f * Beat, Synth.Midi(chord[0] - 24), 0.4f, 0.12f, 0.2f);

            if (section > 0)
            {
                synth.Kick(t0, 0.25f);
                synth.Kick(t0 + 2 * Beat, 0.2f);
            }

            for (var e = 0; e < 8; e++)
            {
                synth.Noise(t0 + e * Beat / 2, 0.07f, e % 2 == 0 ? 0.05f : 0.08f);
            }

            // Sections 1 and 3 carry the tune; 2 answers with a variation; 4 thins out before the loop.
            var motif = motifs[section switch { 0 => 0, 1 => 1, 2 => 0, _ => 2 }];
            var phrase = motif[bar % 4];
            for (var step = 0; step < phrase.Length; step++)
            {
                var degree = phrase[step];
                if (degree < 0)
                {
                    continue;
                }

                var note = Fit(s_Pentatonic[degree], chord, step % 2 == 0);
                synth.Pluck(t0 + step * Beat / 2, Synth.Midi(note), 0.5f, 0.16f, 0.7f);
                if (section == 2 && step % 4 == 0)
                {
                    synth.Bell(t0 + step * Beat / 2, Synth.Midi(note + 12), 0.8f, 0.04f);
                }
            }
        }

        return synth.Normalized(0.72f);
    }

    /// <summary>Four bars of eighth notes as pentatonic degrees (-1 rests), moving by small steps.</summary>
    private static int[][] Motif(Rng rng)
    {
        var bars = new int[4][];
        var degree = 4;
        for (var b = 0; b < 4; b++)
        {
            bars[b] = new int[8];
            for (var s = 0; s < 8; s++)
            {
                if (s % 2 == 1 && rng.NextDouble() < 0.4)
                {
                    bars[b][s] = -1;
                    continue;
                }

                degree = Math.Clamp(degree + rng.Next(5) - 2, 1, s_Pentatonic.Length - 2);
                bars[b][s] = degree;
            }

            // Each bar ends held on a chord tone.
            bars[b][7] = -1;
        }

        return bars;
    }

    /// <summary>On strong beats, moves the note to the nearest chord tone.</summary>
    private static int Fit(int note, int[] chord, bool strong)
    {
        if (!strong)
        {
            return note;
        }

        var best = note;
        var bestDistance = int.MaxValue;
        foreach (var c in chord)
        {
            for (var octave = -12; octave <= 24; octave += 12)
            {
                var d = Math.Abs(c + octave - note);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = c + octave;
                }
            }
        }

        return best;
    }
}
