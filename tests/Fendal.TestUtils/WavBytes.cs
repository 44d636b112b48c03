using System.Buffers.Binary;
using System.Text;

namespace Fendal.TestUtils;

/// <summary>Small WAV files made in memory, well-formed or broken on purpose.</summary>
public static class WavBytes
{
    /// <summary>Mono 16-bit PCM of the given length, at a low rate so files stay small.</summary>
    public static byte[] Seconds(double seconds, int sampleRate = 1000) =>
        Pcm(sampleRate, 1, 16, new byte[(int)Math.Round(seconds * sampleRate) * 2]);

    /// <summary>A plain PCM file around <paramref name="data"/>.</summary>
    public static byte[] Pcm(int sampleRate, int channels, int bitsPerSample, byte[] data) =>
        Build(Format(1, channels, sampleRate, channels * bitsPerSample / 8, bitsPerSample), data);

    /// <summary>The 16-byte body of a "fmt " chunk.</summary>
    public static byte[] Format(int formatTag, int channels, int sampleRate, int blockAlign, int bitsPerSample)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)formatTag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(sampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bitsPerSample);
        return fmt;
    }

    /// <summary>A RIFF WAVE file of a "fmt " chunk, any chunks given, then a "data" chunk.</summary>
    public static byte[] Build(byte[] fmt, byte[] data, params (string Id, byte[] Body)[] chunksBeforeData)
    {
        var chunks = new List<(string Id, byte[] Body)> { ("fmt ", fmt) };
        chunks.AddRange(chunksBeforeData);
        chunks.Add(("data", data));
        return Riff(chunks);
    }

    /// <summary>A RIFF WAVE file of exactly these chunks, padded to even lengths.</summary>
    public static byte[] Riff(IEnumerable<(string Id, byte[] Body)> chunks)
    {
        using var stream = new MemoryStream();
        stream.Write("RIFF"u8);
        stream.Write(new byte[4]);
        stream.Write("WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            stream.Write(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
            stream.Write(size);
            stream.Write(body);
            if (body.Length % 2 == 1)
            {
                stream.WriteByte(0);
            }
        }

        var bytes = stream.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }
}
