using System.Text;
using System.Text.Json;

namespace Fendal.Framework;

public sealed partial class SettingComponent
{
    // A setting's value: a text, or UTF-8 bytes in a buffer of the setting's own that later values reuse when they fit.
    private sealed class Entry(string text)
    {
        private string? _text = text;
        private byte[]? _utf8;

        // -1 while the value is the text.
        private int _utf8Length = -1;

        // The UTF-8 value's text is made on the first read and kept until the value changes.
        public string Text => _text ??= Encoding.UTF8.GetString(_utf8!, 0, _utf8Length);

        public void SetText(string text)
        {
            _text = text;
            _utf8Length = -1;
        }

        public void SetUtf8(ReadOnlySpan<byte> value)
        {
            if (_utf8 is null || _utf8.Length < value.Length)
            {
                // Some room to spare: the record grows by a few bytes at a time.
                _utf8 = new byte[value.Length + (value.Length / 8)];
            }

            value.CopyTo(_utf8);
            _utf8Length = value.Length;
            _text = null;
        }

        public void Write(Utf8JsonWriter writer, string name)
        {
            if (_utf8Length >= 0)
            {
                writer.WriteString(name, _utf8.AsSpan(0, _utf8Length));
            }
            else
            {
                writer.WriteString(name, _text);
            }
        }
    }
}
