namespace Fendal.Engine;

/// <summary>Decoded sound: interleaved signed 16-bit samples at a sample rate, mono or stereo.</summary>
public sealed class AudioClip
{
    private readonly short[] _samples;

    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Only mono and stereo clips are supported.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("The samples do not make whole frames for the channel count.", nameof(samples));
        }

        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
    }

    /// <summary>Where the clip came from (its asset name), for messages.</summary>
    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Interleaved samples, left then right for stereo.</summary>
    public ReadOnlyMemory<short> Samples => _samples;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => _samples.Length / Channels;

    public double LengthSeconds => (double)FrameCount / SampleRate;

    /// <summary>The samples from <paramref name="startSeconds"/> on as little-endian 16-bit PCM bytes.</summary>
    public byte[] ToPcm16Bytes(float startSeconds = 0f)
    {
        var startFrame = float.IsFinite(startSeconds) && startSeconds > 0f
            ? (int)Math.Min((long)(startSeconds * SampleRate), FrameCount)
            : 0;
        var samples = _samples.AsSpan(startFrame * Channels);
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var value = samples[i];
            bytes[2 * i] = (byte)value;
            bytes[(2 * i) + 1] = (byte)(value >> 8);
        }

        return bytes;
    }
}
