/*
 * Runs the WAV decoder over input that FsCheck generates. One property goes through the Wav
 * helper, which writes samples as a RIFF file, and compares the decoded clip with what went in.
 * The other two pass raw bytes or mutated corpus files to EngineTargets.Wav and assert nothing
 * themselves, so they fail when that call throws.
 */
using System.Buffers.Binary;
using System.Text;
using Fendal.Fuzz;
using FsCheck;
using FsCheck.Xunit;

namespace Fendal.Engine.Tests.Fuzz;

/// <summary>The WAV decoder under generated sounds and damaged files.</summary>
public class WavProperties
{
    /// <summary>
    /// Must hold at least one file, because DamagedSounds_AreASoundOrAReason picks a seed modulo
    /// the array's length.
    /// </summary>
    private static readonly byte[][] s_Seeds = FuzzInputs.Corpus("wav");

    /// <summary>PCM samples written as a WAV file, with chunks the decoder skips before them, decode to the same samples.</summary>
    [Property(MaxTest = 300)]
    public void GeneratedSounds_DecodeToTheirSamples(short[] samples, bool stereo, bool eightBit, PositiveInt sampleRate, byte[] otherChunk)
    {
        var channels = stereo ? 2 : 1;
        // Integer division drops a trailing half frame: five stereo samples give 5 / 2 * 2 = 4. A
        // null or too short array leaves nothing to decode, and the case returns early.
        var written = (samples ?? []).Take((samples?.Length ?? 0) / channels * channels).ToArray();
        if (written.Length == 0)
        {
            return;
        }

        // 8-bit samples keep their top byte only.
        var expected = eightBit ? written.Select(static s => (short)(s & unchecked((short)0xFF00))).ToArray() : written;
        // Keeps the rate within 1 to 384,000, so the byte rate written later stays far below the
        // int limit.
        var rate = 1 + (sampleRate.Get % 384_000);
        var bytes = Wav(written, channels, eightBit ? 8 : 16, rate, otherChunk ?? []);

        Assert.True(WavDecoder.TryDecode("generated", bytes, out var clip, out var error), error);
        Assert.Equal((channels, rate), (clip.Channels, clip.SampleRate));
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    [Property(MaxTest = 300)]
    public void AnyBytes_AreASoundOrAReason(byte[] bytes) => EngineTargets.Wav(bytes ?? []);

    /// <summary>
    /// The number of edits is 1 to 8, as the remainder 0 to 7 is raised by one.
    /// </summary>
    [Property(MaxTest = 5000)]
    public void DamagedSounds_AreASoundOrAReason(NonNegativeInt seed, int number, PositiveInt edits) =>
        EngineTargets.Wav(Mutations.Mutate(s_Seeds[seed.Get % s_Seeds.Length], number, 1 + (edits.Get % 8)));

    private static byte[] Wav(short[] samples, int channels, int bits, int rate, byte[] otherChunk)
    {
        // 8-bit WAV data is unsigned with silence at 128. A sample of -1 shifts to -1 and is
        // stored as 127, which decodes to -256, the top byte that the caller expects.
        var data = bits == 16
            ? samples.SelectMany(static s => BitConverter.GetBytes(s)).ToArray()
            : samples.Select(static s => (byte)((s >> 8) + 128)).ToArray();
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("LIST"u8);
        w.Write(otherChunk.Length);
        w.Write(otherChunk);
        // RIFF chunks start on even offsets, so an odd chunk gets a pad byte that its length field
        // leaves out.
        if (otherChunk.Length % 2 == 1)
        {
            w.Write((byte)0);
        }

        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = file.ToArray();
        // The RIFF size is known once everything is written, so it replaces the zero at offset 4.
        // It leaves out the eight bytes of the tag and the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
