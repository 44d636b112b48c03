using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Fendal;

/// <summary>
/// A request's form body made as bytes: the envelope written as UTF-8 into a buffer kept for the run, then the
/// wire's replacements ('#' of the record escaped as in every other text, "]" as "#[") and the form escaping in one
/// pass into a pooled buffer. An upload's body holds the whole record, so the texts and copies of the string path
/// would be as large as the record each time. The bytes are those of <c>EscapeFormBytes(PNAME + "=" + Serialize())</c>.
/// </summary>
internal sealed class RequestBody
{
    private static ReadOnlySpan<byte> FormName => "requestMsg="u8;

    // What a '#' of the record's bytes becomes: the escape every other text of the envelope uses for it.
    private static ReadOnlySpan<byte> EscapedHash => "\\u0023"u8;

    private static ReadOnlySpan<byte> ClosingBracket => "#["u8;

    // The log is made from this much of the envelope at most: more than enough for its first characters.
    private const int LogSourceBytes = 512;

    private readonly ArrayBufferWriter<byte> m_Envelope = new(4 * 1024);
    private Utf8JsonWriter? m_Writer;

    /// <summary>The envelope last written, before the replacements.</summary>
    public ReadOnlySpan<byte> Envelope => m_Envelope.WrittenSpan;

    /// <summary>Writes the request's envelope; false for a request whose text is not an envelope (see <see cref="NetData.WriteEnvelope"/>).</summary>
    public bool TryWrite(NetData netData)
    {
        m_Envelope.ResetWrittenCount();
        if (m_Writer is null)
        {
            m_Writer = new Utf8JsonWriter(m_Envelope, NetData.EnvelopeWriterOptions);
        }
        else
        {
            m_Writer.Reset(m_Envelope);
        }

        if (!netData.WriteEnvelope(m_Writer))
        {
            return false;
        }

        m_Writer.Flush();
        return true;
    }

    /// <summary>
    /// The form body of the envelope last written, in an array rented from the shared pool (longer than the body;
    /// the body is its first <paramref name="length"/> bytes). The caller returns it.
    /// </summary>
    public byte[] RentForm(out int length)
    {
        var envelope = Envelope;
        length = 0;
        foreach (var b in FormName)
        {
            length += NetService.EscapedLength(b);
        }

        foreach (var b in envelope)
        {
            length += b switch
            {
                (byte)'#' => EscapedLength(EscapedHash),
                (byte)']' => EscapedLength(ClosingBracket),
                _ => NetService.EscapedLength(b),
            };
        }

        var form = ArrayPool<byte>.Shared.Rent(length);
        var at = 0;
        foreach (var b in FormName)
        {
            NetService.WriteEscaped(b, form, ref at);
        }

        foreach (var b in envelope)
        {
            switch (b)
            {
                case (byte)'#':
                    WriteEscaped(EscapedHash, form, ref at);
                    break;
                case (byte)']':
                    WriteEscaped(ClosingBracket, form, ref at);
                    break;
                default:
                    NetService.WriteEscaped(b, form, ref at);
                    break;
            }
        }

        return form;
    }

    /// <summary>The log's view of the body text (<see cref="NetService.ForLog(string)"/>), made from the envelope's first bytes.</summary>
    public string ForLog()
    {
        var envelope = Envelope;

        // The text's length in UTF-16 characters: one per UTF-8 sequence, two for a four-byte one, and the replacements' own.
        var characters = FormName.Length;
        foreach (var b in envelope)
        {
            characters += b switch
            {
                (byte)'#' => EscapedHash.Length,
                (byte)']' => ClosingBracket.Length,
                < 0x80 => 1,
                < 0xC0 => 0,
                < 0xF0 => 1,
                _ => 2,
            };
        }

        var source = envelope[..Math.Min(envelope.Length, LogSourceBytes)];
        Span<byte> head = stackalloc byte[LogSourceBytes * 6];
        var length = 0;
        foreach (var b in source)
        {
            var replaced = b switch
            {
                (byte)'#' => EscapedHash,
                (byte)']' => ClosingBracket,
                _ => default,
            };
            if (replaced.IsEmpty)
            {
                head[length++] = b;
            }
            else
            {
                replaced.CopyTo(head[length..]);
                length += replaced.Length;
            }
        }

        return NetService.ForLog(NetData.PNAME + "=" + Encoding.UTF8.GetString(head[..length]), characters);
    }

    private static int EscapedLength(ReadOnlySpan<byte> bytes)
    {
        var length = 0;
        foreach (var b in bytes)
        {
            length += NetService.EscapedLength(b);
        }

        return length;
    }

    private static void WriteEscaped(ReadOnlySpan<byte> bytes, Span<byte> to, ref int at)
    {
        foreach (var b in bytes)
        {
            NetService.WriteEscaped(b, to, ref at);
        }
    }
}
