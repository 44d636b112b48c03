using Fendal.AssetForge.Core;

namespace Fendal.AssetForge.Audio;

/// <summary>
/// A tiny additive synthesiser writing into a buffer. With <see cref="Wrap"/> set, sound that runs past
/// the end continues at the start, so a loop joins without a click.
/// </summary>
internal sealed class Synth
{
    private readonly Rng m_Noise = new(7);

    public Synth(float seconds, bool wrap = false)
    {
        Buffer = new float[(int)(seconds * Wav.SampleRate)];
        Wrap = wrap;
    }

    public float[] Buffer { get; }

    public bool Wrap { get; }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A plucked, marimba-like tone: a few harmonics decaying at their own rates.</summary>
    public void Pluck(float start, float freq, float length, float gain, float brightness = 0.5f)
    {
        Voice(start, length + 0.3f, gain, (t, _) =>
        {
            var env = MathF.Min(1, t / 0.004f) * MathF.Exp(-t * 3.2f / length);
            var w = 2 * MathF.PI * freq * t;
            return env * (MathF.Sin(w) + brightness * 0.5f * MathF.Sin(2 * w) * MathF.Exp(-t * 6) + brightness * 0.25f * MathF.Sin(3 * w) * MathF.Exp(-t * 10));
        });
    }

    /// <summary>A bell: frequency-modulated sine with a long ring.</summary>
    public void Bell(float start, float freq, float length, float gain)
    {
        Voice(start, length, gain, (t, _) =>
        {
            var env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 4f / length);
            var mod = MathF.Sin(2 * MathF.PI * freq * 3.5f * t) * 1.2f * MathF.Exp(-t * 5);
            return env * MathF.Sin(2 * MathF.PI * freq * t + mod);
        });
    }

    /// <summary>A soft held chord tone with slow attack and release.</summary>
    public void Pad(float start, float freq, float length, float gain)
    {
        Voice(start, length + 0.6f, gain, (t, _) =>
        {
            var env = MathF.Min(1, t / 0.35f) * (t > length ? MathF.Exp(-(t - length) * 6) : 1f);
            var w = 2 * MathF.PI * freq * t;
            return env * (MathF.Sin(w) + 0.3f * MathF.Sin(2 * w * 1.002f) + 0.15f * MathF.Sin(3 * w));
        });
    }

    /// <summary>A sine whose pitch glides from one frequency to another.</summary>
    public void Glide(float start, float from, float to, float length, float gain, float vibrato = 0f)
    {
        var phase = 0.0;
        Voice(start, length, gain, (t, dt) =>
        {
            var f = from * MathF.Pow(to / from, t / length) * (1 + vibrato * MathF.Sin(2 * MathF.PI * 18 * t));
            phase += 2 * Math.PI * f * dt;
            var env = MathF.Min(1, t / 0.006f) * MathF.Min(1, (length - t) / 0.04f);
            return env * (float)Math.Sin(phase);
        });
    }

    public void Kick(float start, float gain)
    {
        var phase = 0.0;
        Voice(start, 0.3f, gain, (t, dt) =>
        {
            var f = 48 + 90 * MathF.Exp(-t * 30);
            phase += 2 * Math.PI * f * dt;
            return MathF.Exp(-t * 14) * (float)Math.Sin(phase);
        });
    }

    /// <summary>A short burst of bright noise (shaker, tick, whoosh).</summary>
    public void Noise(float start, float length, float gain, float attack = 0.002f)
    {
        var last = 0f;
        Voice(start, length, gain, (t, _) =>
        {
            var n = (float)(m_Noise.NextDouble() * 2 - 1);
            var bright = n - last;
            last = n;
            var env = MathF.Min(1, t / attack) * MathF.Pow(1 - t / length, 2);
            return env * bright * 0.5f;
        });
    }

    /// <summary>Scales the buffer so its loudest sample has the given level.</summary>
    public float[] Normalized(float peak)
    {
        var max = Buffer.Max(MathF.Abs);
        var k = max > 0 ? peak / max : 1;
        return Buffer.Select(s => s * k).ToArray();
    }

    private void Voice(float start, float length, float gain, Func<float, float, float> wave)
    {
        const float Dt = 1f / Wav.SampleRate;
        var first = (int)MathF.Round(start * Wav.SampleRate);
        var count = (int)(length * Wav.SampleRate);
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (Wrap)
            {
                index %= Buffer.Length;
            }
            else if (index >= Buffer.Length)
            {
                break;
            }

            // Every voice fades out over its last 15 ms, so none ends on a step.
            var tail = Math.Min(1f, (count - i) / (0.015f * Wav.SampleRate));
            Buffer[index] += gain * tail * wave(i * Dt, Dt);
        }
    }
}
