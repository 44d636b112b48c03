using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Fendal;

/// <summary>
/// The record's JSON form as UTF-8 in two buffers kept for the run: the last one written and the one the next write
/// goes to. A write compares the two and keeps the new one only when it differs, so the once-a-second check, the
/// local save and the upload never make the record's text, nor a buffer of its size, once the buffers have grown.
/// </summary>
internal sealed class RecordBuffer
{
    private ArrayBufferWriter<byte> m_Written = new(32 * 1024);
    private ArrayBufferWriter<byte> m_Next = new(32 * 1024);
    private Utf8JsonWriter? m_Writer;
    private bool m_HasWritten;
    private string? m_Hash;

    /// <summary>The last record written (or taken from the store); valid until a write that changes it.</summary>
    public ReadOnlyMemory<byte> Written => m_Written.WrittenMemory;

    /// <summary>Writes the record; true when it differs from the last one written, which it then replaces.</summary>
    public bool Write(GMUserData record)
    {
        m_Next.ResetWrittenCount();
        if (m_Writer is null)
        {
            m_Writer = new Utf8JsonWriter(m_Next, PlayerJson.WriterOptions);
        }
        else
        {
            m_Writer.Reset(m_Next);
        }

        PlayerJson.Serialize(m_Writer, record);
        m_Writer.Flush();
        if (m_HasWritten && m_Next.WrittenSpan.SequenceEqual(m_Written.WrittenSpan))
        {
            return false;
        }

        (m_Written, m_Next) = (m_Next, m_Written);
        m_HasWritten = true;
        m_Hash = null;
        return true;
    }

    /// <summary>Takes the stored text as the last one written, or forgets it (null): the next write then counts as a change.</summary>
    public void SetWritten(string? text)
    {
        m_Written.ResetWrittenCount();
        m_HasWritten = text is not null;
        m_Hash = null;
        if (text is not null)
        {
            Encoding.UTF8.GetBytes(text, m_Written);
        }
    }

    /// <summary>The SHA-256 of the last record written, in lower-case hex: the text's hash the server acknowledges.</summary>
    public string Hash()
    {
        if (m_Hash is null)
        {
            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(m_Written.WrittenSpan, hash);
            m_Hash = Convert.ToHexStringLower(hash);
        }

        return m_Hash;
    }
}
