/*
 * Pins the exact text that NetService's form escaping produces, for its string and byte versions
 * alike, and then checks that WebUtility.UrlDecode, a standard form decoder, turns such text back
 * into what went in.
 */
using System.Net;

namespace Fendal.Game.Tests;

public sealed class FormEscapingTests
{
    /// <summary>
    /// A character outside ASCII is escaped byte by byte from its UTF-8 form: 小 is e5 b0 8f, so it
    /// becomes %e5%b0%8f.
    /// </summary>
    [Theory]
    [InlineData("{", "%7b")]
    [InlineData("\"", "%22")]
    [InlineData(" ", "+")]
    [InlineData("requestMsg={\"a\":1}", "requestMsg%3d%7b%22a%22%3a1%7d")]
    [InlineData("@&;:<>=?'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("aZ09-_.~*()", "aZ09-_.~*()")]
    [InlineData("小\n\u007f", "%e5%b0%8f%0a%7f")]
    [InlineData("", "")]
    [InlineData("猪🐷 a+b", "%e7%8c%aa%f0%9f%90%b7+a%2bb")]
    public void EscapeForm_UsesLowerCaseHex_ForTheListedCharactersAndEveryByteOutsidePrintableAscii(string text, string expected)
    {
        Assert.Equal(expected, NetService.EscapeForm(text));

        // The form's bytes as sent: the same, made without the text in between.
        Assert.Equal(expected, System.Text.Encoding.ASCII.GetString(NetService.EscapeFormBytes(text)));
    }

    [Fact]
    public void EscapeForm_DecodesBackToTheSameText()
    {
        const string text = "requestMsg={\"command\":\"playerLogin\",\"data\":{\"mName\":\"小 猪 #[1]+%\"}}";
        Assert.Equal(text, WebUtility.UrlDecode(NetService.EscapeForm(text)));
    }
}
