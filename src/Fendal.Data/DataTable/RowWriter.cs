using System.Buffers.Binary;
using System.Text;

namespace Fendal.Data;

/// <summary>Writes rows of the byte form: each row is its 4-byte little-endian length, then its fields.</summary>
internal sealed class RowWriter
{
    // Strict, so a string that UTF-8 cannot carry fails the table instead of turning into U+FFFD.
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly MemoryStream m_Stream = new();
    private long m_RowStart = -1;

    public void BeginRow()
    {
        m_RowStart = m_Stream.Position;
        Span<byte> placeholder = stackalloc byte[4];
        m_Stream.Write(placeholder);
    }

    public void EndRow()
    {
        var end = m_Stream.Position;
        var length = checked((int)(end - m_RowStart - 4));
        BinaryPrimitives.WriteInt32LittleEndian(m_Stream.GetBuffer().AsSpan((int)m_RowStart, 4), length);
        m_RowStart = -1;
    }

    /// <summary>Drops a row that failed half way.</summary>
    public void CancelRow()
    {
        if (m_RowStart >= 0)
        {
            m_Stream.SetLength(m_RowStart);
            m_RowStart = -1;
        }
    }

    public byte[] ToArray() => m_Stream.ToArray();

    public void WriteInt(int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        m_Stream.Write(buffer);
    }

    public void WriteFloat(float value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(buffer, value);
        m_Stream.Write(buffer);
    }

    public void WriteDouble(double value)
    {
        Span<byte> buffer = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(buffer, value);
        m_Stream.Write(buffer);
    }

    public void WriteBool(bool value) => m_Stream.WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes a 7-bit-group byte count and the UTF-8 bytes; false when the text is not valid UTF-16.</summary>
    public bool TryWriteString(string value)
    {
        byte[] bytes;
        try
        {
            bytes = s_Utf8.GetBytes(value);
        }
        catch (EncoderFallbackException)
        {
            return false;
        }

        var count = (uint)bytes.Length;
        while (count >= 0x80)
        {
            m_Stream.WriteByte((byte)(count | 0x80));
            count >>= 7;
        }

        m_Stream.WriteByte((byte)count);
        m_Stream.Write(bytes);
        return true;
    }
}
