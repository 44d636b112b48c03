/*
 * Turns the bytes of a WAV file into an AudioClip of interleaved 16-bit samples. Both public entry
 * points end in the private Decode, which returns an error text, or null once it has set the clip;
 * TryDecode passes that text on and the public Decode throws it. The work runs in two passes: a
 * walk over the chunks that only remembers where the format and the sample data lie, then checks
 * on the format fields, then the sample conversion. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Fendal.Engine;

/// <summary>
/// Reads RIFF WAVE files of 8- or 16-bit integer PCM, mono or stereo. Anything else, or a file whose
/// chunks do not add up, is refused with a message saying what is wrong.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV file; false with <paramref name="error"/> when it is not one this decoder plays.</summary>
    public static bool TryDecode(string name, ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out AudioClip? clip, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(name);
        clip = null;
        // The clip is assigned only just before the null return, so a null error and a non-null
        // clip go together, as the NotNullWhen attributes promise.
        error = Decode(name, bytes, ref clip);
        return error is null;
    }

    /// <summary>Decodes a WAV file, or throws <see cref="InvalidDataException"/> with the reason (for the resource loader).</summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        // A null array would convert to an empty span and be reported as a bad header, so it is
        // caught here first.
        ArgumentNullException.ThrowIfNull(bytes);
        return TryDecode(name, bytes, out var clip, out var error) ? clip : throw new InvalidDataException(error);
    }

    private static string? Decode(string name, ReadOnlySpan<byte> bytes, ref AudioClip? clip)
    {
        // The length test comes first because the slices after it would throw on shorter input.
        // The RIFF size in bytes 4 to 7 is not checked.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            return $"'{name}' is not a WAV file: it does not start with a RIFF WAVE header.";
        }

        ReadOnlySpan<byte> format = default;
        ReadOnlySpan<byte> data = default;
        var haveFormat = false;
        var haveData = false;
        var position = 12;
        // Each chunk needs an 8-byte header; fewer trailing bytes end the walk without an error.
        while (position + 8 <= bytes.Length)
        {
            var id = bytes.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(position + 4, 4));
            var body = position + 8;
            // Compared unsigned, before any cast, so a size above int.MaxValue is refused here and
            // the int casts below keep their value.
            if (size > (uint)(bytes.Length - body))
            {
                return $"'{name}' is cut short: its '{ChunkName(id)}' chunk claims {size} bytes but {bytes.Length - body} remain.";
            }

            // The first chunk of each kind wins and unknown ones are skipped. Fields are read only
            // after the loop, so the two may come in either order.
            if (id.SequenceEqual("fmt "u8) && !haveFormat)
            {
                format = bytes.Slice(body, (int)size);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8) && !haveData)
            {
                data = bytes.Slice(body, (int)size);
                haveData = true;
            }

            // Chunks are padded to an even length.
            position = body + (int)size + (int)(size & 1);
        }

        if (!haveFormat)
        {
            return $"'{name}' has no 'fmt ' chunk.";
        }

        if (!haveData)
        {
            return $"'{name}' has no 'data' chunk.";
        }

        if (format.Length < 16)
        {
            return $"'{name}' has a 'fmt ' chunk of {format.Length} bytes; at least 16 are needed.";
        }

        var formatTag = BinaryPrimitives.ReadUInt16LittleEndian(format);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
        var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(format[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
        // The tag at offset 24 needs 26 bytes; a shorter extensible chunk keeps 0xFFFE and is
        // refused below.
        if (formatTag == FormatExtensible && format.Length >= 26)
        {
            // The sub-format GUID starts with the plain format tag.
            formatTag = BinaryPrimitives.ReadUInt16LittleEndian(format[24..]);
        }

        if (formatTag != FormatPcm)
        {
            return $"'{name}' is encoded with format {formatTag}; only integer PCM (1) is supported.";
        }

        if (channels is not (1 or 2))
        {
            return $"'{name}' has {channels} channels; only mono and stereo are supported.";
        }

        if (bits is not (8 or 16))
        {
            return $"'{name}' has {bits} bits per sample; only 8 and 16 are supported.";
        }

        if (sampleRate is < 1 or > 384_000)
        {
            return $"'{name}' has a sample rate of {sampleRate} Hz, which is out of range.";
        }

        // Never zero after the checks above, so it can divide: 16-bit stereo gives 2 * 16 / 8 = 4.
        var frameBytes = channels * bits / 8;
        if (blockAlign != frameBytes)
        {
            return $"'{name}' has a block size of {blockAlign} bytes; {channels} channels of {bits} bits need {frameBytes}.";
        }

        // Rounds down, dropping an incomplete last frame: 10 bytes in 4-byte frames give 2 frames.
        var frames = data.Length / frameBytes;
        if (frames == 0)
        {
            return $"'{name}' has no samples.";
        }

        var samples = new short[frames * channels];
        if (bits == 16)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
            }
        }
        else
        {
            // 8-bit WAV samples are unsigned around 128.
            for (var i = 0; i < samples.Length; i++)
            {
                // Maps 0 to -32768, 128 to 0 and 255 to 32512.
                samples[i] = (short)((data[i] - 128) << 8);
            }
        }

        clip = new AudioClip(name, (int)sampleRate, channels, samples);
        return null;
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            // Bytes outside printable ASCII become '?', which keeps the error message readable
            // when the id is garbage.
            chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }

        return new string(chars);
    }
}
