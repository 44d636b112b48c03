/*
 * Builds a whole WAV file in memory: a 44-byte header, then two little-endian bytes per sample.
 */
namespace Fendal.AssetForge.Audio;

/// <summary>Mono 16-bit PCM WAV files.</summary>
internal static class Wav
{
    public const int SampleRate = 22050;

    /// <summary>Encodes samples in [-1, 1]; louder samples are clipped.</summary>
    public static byte[] Encode(float[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts all that follows this field: 36 more header bytes plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // Rounds before clipping to a symmetric range, so 1 gives 32767, -1 gives -32767 and
            // 1.5 also gives 32767.
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767));
        }

        w.Flush();
        return stream.ToArray();
    }
}
