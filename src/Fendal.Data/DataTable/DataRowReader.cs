/*
 * Decodes one table row field by field, from tab-separated text columns or from packed
 * little-endian bytes, behind the same Read methods. The factory chosen fixes the form, and each
 * read moves a shared position forward, so the order of calls alone decides which field gets which
 * data. DataRowBase creates the reader, passes it by reference to ReadColumns and checks Error
 * once at the end, which is why the reads return defaults instead of throwing. In text form an
 * optional sink receives each value once it has parsed, which turns the same pass into an encoder
 * for the byte form. Columns or bytes left over after the last read are not reported.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Fendal.Data;

/// <summary>
/// Reads the fields of one row, in declaration order, from either file form. A row type's
/// <c>ReadColumns</c> is the only place its column order is written down.
/// The first failure sticks: later reads return defaults and the row reports that failure.
/// </summary>
public ref struct DataRowReader
{
    private const char TrimCharacter = '"';

    /// <summary>
    /// Non-null selects the text form; every read branches on this.
    /// </summary>
    private readonly string[]? m_Columns;
    private readonly ReadOnlySpan<byte> m_Bytes;
    private readonly bool m_HasRemarkColumn;
    /// <summary>
    /// Set only when a text row is being encoded; plain parsing and the byte form leave it null.
    /// </summary>
    private readonly RowWriter? m_Sink;
    /// <summary>
    /// The next column index in text form, the next byte offset in byte form. It lives in the
    /// struct, so a reader passed by value would advance only the copy.
    /// </summary>
    private int m_Position;
    /// <summary>
    /// Number of the field being read, from 1, for byte-form errors; text errors name the column
    /// index instead.
    /// </summary>
    private int m_Field;

    private DataRowReader(string[] columns, bool hasRemarkColumn, RowWriter? sink)
    {
        m_Columns = columns;
        m_Bytes = default;
        m_HasRemarkColumn = hasRemarkColumn;
        m_Sink = sink;

        // Column 0 is empty on data lines; Id is column 1.
        m_Position = 1;
        m_Field = 0;
        Error = null;
    }

    private DataRowReader(ReadOnlySpan<byte> bytes)
    {
        m_Columns = null;
        m_Bytes = bytes;
        m_HasRemarkColumn = false;
        m_Sink = null;
        m_Position = 0;
        m_Field = 0;
        Error = null;
    }

    /// <summary>The first failure, or null while every field read so far was good.</summary>
    public string? Error { get; private set; }

    internal static DataRowReader ForText(string[] columns, bool hasRemarkColumn, RowWriter? sink) =>
        new(columns, hasRemarkColumn, sink);

    internal static DataRowReader ForBytes(ReadOnlySpan<byte> bytes) => new(bytes);

    /// <summary>Reads <c>Id</c>, the first field of every row, and steps over the text form's remark column.</summary>
    public int ReadId()
    {
        var id = ReadInt();
        if (m_Columns is not null && m_HasRemarkColumn)
        {
            // With a remark, Id is column 1, the remark column 2 and the first property column 3.
            // The column is not checked here: if the line ends early, the next read reports it
            // missing.
            m_Position++;
        }

        return id;
    }

    public int ReadInt()
    {
        // Counted before the error check and in both forms, so that the number stays the field's
        // place in declaration order.
        m_Field++;
        if (Error is not null)
        {
            return 0;
        }

        int value;
        if (m_Columns is not null)
        {
            if (!TryNextColumn(out var text))
            {
                return 0;
            }

            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            {
                return Malformed<int>(text, "an int");
            }

            // Written only after a successful parse, so the sink never gets a default in place of
            // a bad value.
            m_Sink?.WriteInt(value);
            return value;
        }

        if (!TryTake(4, "int", out var bytes))
        {
            return 0;
        }

        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public float ReadFloat()
    {
        m_Field++;
        if (Error is not null)
        {
            return 0f;
        }

        if (m_Columns is not null)
        {
            if (!TryNextColumn(out var text))
            {
                return 0f;
            }

            // Overflow parses to infinity; neither it nor NaN is a usable table value.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            {
                return Malformed<float>(text, "a float");
            }

            m_Sink?.WriteFloat(value);
            return value;
        }

        if (!TryTake(4, "float", out var bytes))
        {
            return 0f;
        }

        return BinaryPrimitives.ReadSingleLittleEndian(bytes);
    }

    public double ReadDouble()
    {
        m_Field++;
        if (Error is not null)
        {
            return 0d;
        }

        if (m_Columns is not null)
        {
            if (!TryNextColumn(out var text))
            {
                return 0d;
            }

            // The same finite check as in ReadFloat: text such as "1e999" parses to infinity and
            // is refused.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            {
                return Malformed<double>(text, "a double");
            }

            m_Sink?.WriteDouble(value);
            return value;
        }

        if (!TryTake(8, "double", out var bytes))
        {
            return 0d;
        }

        return BinaryPrimitives.ReadDoubleLittleEndian(bytes);
    }

    public bool ReadBool()
    {
        m_Field++;
        if (Error is not null)
        {
            return false;
        }

        if (m_Columns is not null)
        {
            if (!TryNextColumn(out var text))
            {
                return false;
            }

            bool value;
            // Only these two words count, in any letter case; "1", "0" and empty text are
            // malformed.
            if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
            {
                value = true;
            }
            else if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
            {
                value = false;
            }
            else
            {
                return Malformed<bool>(text, "a bool (True or False)");
            }

            m_Sink?.WriteBool(value);
            return value;
        }

        if (!TryTake(1, "bool", out var bytes))
        {
            return false;
        }

        // Any nonzero byte reads as true.
        return bytes[0] != 0;
    }

    public string ReadString()
    {
        m_Field++;
        if (Error is not null)
        {
            return string.Empty;
        }

        if (m_Columns is not null)
        {
            if (!TryNextColumn(out var text))
            {
                return string.Empty;
            }

            if (m_Sink is not null && !m_Sink.TryWriteString(text))
            {
                // TryNextColumn has already moved on, so the column just read is one back.
                Error = string.Format(CultureInfo.InvariantCulture, "column {0}: the text is not valid Unicode.", m_Position - 1);
                return string.Empty;
            }

            return text;
        }

        // The prefix must be read first, since it moves the position to the text. Either call sets
        // Error itself on failure, and a count of 0 gives an empty string.
        if (!TryReadByteCount(out var count) || !TryTake(count, "string", out var bytes))
        {
            return string.Empty;
        }

        // Checked before decoding because GetString would quietly replace bad bytes with U+FFFD
        // instead of failing.
        if (!Utf8.IsValid(bytes))
        {
            Error = string.Format(CultureInfo.InvariantCulture, "field {0} (string) is not valid UTF-8.", m_Field);
            return string.Empty;
        }

        return Encoding.UTF8.GetString(bytes);
    }

    private bool TryNextColumn(out string text)
    {
        var columns = m_Columns!;
        if (m_Position >= columns.Length)
        {
            Error = string.Format(
                CultureInfo.InvariantCulture,
                "column {0} is missing (the line has {1} columns).",
                m_Position,
                columns.Length);
            text = string.Empty;
            return false;
        }

        // Removes every double quote at both ends, not just one pair; quotes inside the text and
        // surrounding spaces stay.
        text = columns[m_Position].Trim(TrimCharacter);
        m_Position++;
        return true;
    }

    private T Malformed<T>(string text, string expected)
        where T : struct
    {
        Error = string.Format(CultureInfo.InvariantCulture, "column {0}: '{1}' is not {2}.", m_Position - 1, text, expected);
        return default;
    }

    private bool TryTake(int count, string kind, out ReadOnlySpan<byte> bytes)
    {
        // Compared by subtraction because a string count can be close to int.MaxValue, and adding
        // it to the position could overflow. With 10 bytes and position 8, a count of 4 exceeds
        // the 2 left and fails.
        if (count > m_Bytes.Length - m_Position)
        {
            Error = string.Format(
                CultureInfo.InvariantCulture,
                "field {0} ({1}) needs {2} bytes at offset {3}, but the row has {4} bytes.",
                m_Field,
                kind,
                count,
                m_Position,
                m_Bytes.Length);
            bytes = default;
            return false;
        }

        // A view into the caller's bytes, not a copy; the position moves only on success.
        bytes = m_Bytes.Slice(m_Position, count);
        m_Position += count;
        return true;
    }

    // The string length: 7 bits per byte, least significant group first, high bit set on all but the last.
    private bool TryReadByteCount(out int count)
    {
        count = 0;
        uint value = 0;
        // At most five groups, shifts 0 to 28, are read. The bytes AC 02 give 0x2C + (2 << 7) = 44
        // + 256 = 300.
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (m_Position >= m_Bytes.Length)
            {
                Error = string.Format(
                    CultureInfo.InvariantCulture,
                    "field {0} (string) runs past the end of the row ({1} bytes).",
                    m_Field,
                    m_Bytes.Length);
                return false;
            }

            var b = m_Bytes[m_Position++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // A fifth group may only carry the top four bits, and a count is never negative.
                if ((shift == 28 && b > 0x0F) || value > int.MaxValue)
                {
                    break;
                }

                count = (int)value;
                return true;
            }
        }

        // Reached by the break above, or when the fifth byte still has its high bit set.
        Error = string.Format(CultureInfo.InvariantCulture, "field {0} (string) has a bad length prefix.", m_Field);
        return false;
    }
}
