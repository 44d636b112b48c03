/*
 * Checks that the WAV decoder turns good files into the right 16-bit samples and refuses bad ones
 * with a reason. The inputs are built in memory with WavBytes, so each test controls the header
 * fields and chunks it is about. Malformed feeds one theory that runs every bad file through both
 * TryDecode and Decode. The last test damages a good file byte by byte to show that TryDecode
 * answers instead of throwing.
 */
using System.Buffers.Binary;
using Fendal.TestUtils;

namespace Fendal.Engine.Tests;

public sealed class WavDecoderTests
{
    [Fact]
    public void Decode_16BitStereo_KeepsSamplesRateAndLength()
    {
        // Holds both ends of the 16-bit range. Six samples on two channels make the three frames
        // expected below.
        short[] samples = [0, -1, short.MaxValue, short.MinValue, 1234, -4321];
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), samples[i]);
        }

        var clip = WavDecoder.Decode("a.wav", WavBytes.Pcm(44100, 2, 16, data));

        Assert.Equal(("a.wav", 44100, 2, 3), (clip.Name, clip.SampleRate, clip.Channels, clip.FrameCount));
        Assert.Equal(samples, clip.Samples.ToArray());
        Assert.Equal(3.0 / 44100, clip.LengthSeconds, 12);
        Assert.Equal(data, clip.ToPcm16Bytes());
        // Starting two frames in skips 2 frames x 2 channels x 2 bytes = 8 bytes.
        Assert.Equal(data[8..], clip.ToPcm16Bytes(2f / 44100));
    }

    [Fact]
    public void Decode_8Bit_IsUnsignedAround128()
    {
        var clip = WavDecoder.Decode("b.wav", WavBytes.Pcm(8000, 1, 8, [0, 128, 255]));

        // Each byte is shifted by 128 and scaled by 256: 0 gives -32768, 128 gives 0, and 255
        // gives 127 x 256 = 32512, so the top of the 16-bit range is not reached.
        Assert.Equal(new short[] { -32768, 0, 32512 }, clip.Samples.ToArray());
    }

    [Fact]
    public void Decode_SkipsUnknownAndOddSizedChunks_AndExtensibleFormatWithPcmSubFormat()
    {
        // An extensible header is the plain 16 bytes, the extension's size (22) at offset 16, and
        // a sub-format starting at offset 24, where 1 means PCM. The decoder has to look there,
        // since the main format tag only says 0xFFFE.
        var extensible = new byte[40];
        WavBytes.Format(0xFFFE, 1, 8000, 2, 16).CopyTo(extensible, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(extensible.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(extensible.AsSpan(24), 1);
        // RIFF pads an odd-sized chunk to an even length, so a decoder that steps over LIST by its
        // bare 3 bytes would misread what follows. The empty chunk checks a step of size zero.
        var bytes = WavBytes.Build(extensible, [1, 0, 2, 0], ("LIST", [1, 2, 3]), ("junk", []));

        var clip = WavDecoder.Decode("c.wav", bytes);

        Assert.Equal(new short[] { 1, 2 }, clip.Samples.ToArray());
    }

    /// <summary>
    /// Each row holds a label, the bytes and a piece of the expected message. In "bad block", two
    /// 16-bit channels need 4 bytes per frame while the header says 2; "cut short" keeps 60 bytes
    /// of a file that declares 100 bytes of samples.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed() => new()
    {
        { "not RIFF", "ID3\u0004 not a wave file"u8.ToArray(), "RIFF WAVE header" },
        { "too short", "RIFF"u8.ToArray(), "RIFF WAVE header" },
        { "no fmt", WavBytes.Riff([("data", new byte[4])]), "no 'fmt ' chunk" },
        { "no data", WavBytes.Riff([("fmt ", WavBytes.Format(1, 1, 8000, 2, 16))]), "no 'data' chunk" },
        { "short fmt", WavBytes.Riff([("fmt ", new byte[10]), ("data", new byte[4])]), "at least 16" },
        { "float", WavBytes.Build(WavBytes.Format(3, 1, 8000, 4, 32), new byte[8]), "format 3" },
        { "24 bit", WavBytes.Build(WavBytes.Format(1, 1, 8000, 3, 24), new byte[6]), "24 bits" },
        { "surround", WavBytes.Build(WavBytes.Format(1, 6, 8000, 12, 16), new byte[12]), "6 channels" },
        { "zero rate", WavBytes.Build(WavBytes.Format(1, 1, 0, 2, 16), new byte[4]), "sample rate of 0" },
        { "bad block", WavBytes.Build(WavBytes.Format(1, 2, 8000, 2, 16), new byte[8]), "block size" },
        { "empty", WavBytes.Pcm(8000, 1, 16, []), "no samples" },
        { "cut short", WavBytes.Pcm(8000, 1, 16, new byte[100])[..60], "cut short" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Decode_MalformedFile_IsRefusedWithTheReason(string what, byte[] bytes, string reason)
    {
        // The label is passed as the failure message, so a failing row can be told by its name.
        Assert.False(WavDecoder.TryDecode("bad.wav", bytes, out var clip, out var error), what);
        Assert.Null(clip);
        Assert.Contains("'bad.wav'", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Both ways in must give the same reason, word for word.
        var thrown = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("bad.wav", bytes));
        Assert.Equal(error, thrown.Message);
    }

    [Fact]
    public void TryDecode_EveryTruncationOrCorruptionOfAGoodFile_AnswersWithoutThrowing()
    {
        var good = WavBytes.Build(WavBytes.Format(1, 2, 8000, 4, 16), new byte[40], ("LIST", [9, 9, 9]));
        // The upper bound is included, so the complete file is tried too.
        for (var length = 0; length <= good.Length; length++)
        {
            WavDecoder.TryDecode("t.wav", good.AsSpan(0, length), out _, out _);
        }

        for (var i = 0; i < good.Length; i++)
        {
            var corrupt = (byte[])good.Clone();
            // Hits each header field in turn. In the top byte of a 40-byte size, 0xFF gives
            // 0xFF000028, which would be negative as a signed 32-bit number.
            corrupt[i] = 0xFF;
            if (!WavDecoder.TryDecode("t.wav", corrupt, out var clip, out var error))
            {
                Assert.False(string.IsNullOrEmpty(error));
            }
            else
            {
                // Some changes leave a readable file, for example in the sample data; a clip that
                // is accepted must still hold at least one frame.
                Assert.True(clip.FrameCount > 0);
            }
        }
    }
}
