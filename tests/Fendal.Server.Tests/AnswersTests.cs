/*
 * Compares the hand-written answer paths in Answers with the JSON writer's output.
 * PlainEnvelopeLength gives the exact byte count, or -1 when the command or timestamp would need
 * escaping, and WritePlainEnvelope then fills a buffer that here comes in small pieces.
 */
using System.Buffers;
using Fendal.Server.Protocol;

namespace Fendal.Server.Tests;

/// <summary>The answer written straight into the response is the JSON writer's answer, byte for byte.</summary>
public sealed class AnswersTests
{
    /// <summary>
    /// Covers a null, an empty and a filled timestamp, an empty command, and characters of two,
    /// three and four UTF-8 bytes.
    /// </summary>
    public static TheoryData<string, string?, string> Envelopes => new()
    {
        { "uploadData", "17", "{\"value\":1}" },
        { "time", null, "{\"value\":\"1766651000\"}" },
        { "findData", "", "{\"mName\":\"猫猫\",\"e\":\"😀😀😀😀😀😀😀😀😀😀😀\"}" },
        { "findData", "run-1:42", "{\"pad\":\"" + new string('x', 13) + "😀" + new string('é', 40) + "\"}" },
        { "", "9", "{}" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void PlainEnvelope_InSmallSpans_EqualsTheWritersEnvelope(string command, string? timestamp, string data)
    {
        var output = new SmallSpans();
        var length = Answers.PlainEnvelopeLength(command, timestamp, data);
        Answers.WritePlainEnvelope(output, command, timestamp, data);

        var expected = Answers.Envelope(command, timestamp, data);
        Assert.Equal(expected, output.Written.ToArray());
        // The length counts bytes, not chars: "😀" is two chars but four bytes.
        Assert.Equal(expected.Length, length);
    }

    [Theory]
    [InlineData("time", "<1>")]
    [InlineData("ti\"me", "1")]
    [InlineData("time", "1 2")]
    [InlineData("时间", "1")]
    public void PlainEnvelope_IsRefused_WhereTheWriterWouldEscape(string command, string timestamp) =>
        Assert.Equal(-1, Answers.PlainEnvelopeLength(command, timestamp, "{}"));

    [Theory]
    [InlineData("1766651000")]
    [InlineData("a<b>&\"c\"")]
    public void Text_EqualsTheWritersObject(string value) =>
        Assert.Equal(Answers.Write(w => w.WriteString("value", value)), Answers.Text(value));

    /// <summary>Hands out 16-byte spans, so multi-byte characters meet span ends.</summary>
    private sealed class SmallSpans : IBufferWriter<byte>
    {
        private readonly ArrayBufferWriter<byte> _inner = new();

        public ReadOnlySpan<byte> Written => _inner.WrittenSpan;

        public void Advance(int count) => _inner.Advance(count);

        public Memory<byte> GetMemory(int sizeHint = 0) => _inner.GetMemory(16)[..Math.Max(16, sizeHint)];

        /// <summary>
        /// For hints up to 16 the slice is exactly 16 bytes, although the inner writer offers more.
        /// After 15 one-byte characters a four-byte one no longer fits, so the code must ask for
        /// another span.
        /// </summary>
        public Span<byte> GetSpan(int sizeHint = 0) => _inner.GetSpan(16)[..Math.Max(16, sizeHint)];
    }
}
