using System.Text;
using Fendal.Server.Protocol;

namespace Fendal.Server.Tests;

/// <summary>The one-pass byte decoding gives what decoding the text and then replacing "#[" gives, or steps aside.</summary>
public sealed class FormBodyTests
{
    [Theory]
    [InlineData("requestMsg%3d%7b%22a%22%3a1%7d", true)]
    [InlineData("requestMsg=a+b%2bc", true)]
    [InlineData("requestMsg%3dx%23%5by%23%23%5bz%23%5b%5b", true)]
    [InlineData("requestMsg=#[#[%23[#%5b", true)]
    [InlineData("requestMsg=%zz%4%%%", true)]
    [InlineData("requestMsg=%e4%b8%ad%E4%B8%AD", true)]
    [InlineData("requestMsg%3d%e4%b8", false)]
    [InlineData("requestMsg%3d%ed%a0%80", false)]
    [InlineData("requestMsg", false)]
    [InlineData("a=1&requestMsg=2", false)]
    [InlineData("", false)]
    public void GameBody_DecodesAsTheTextPathDoes(string body, bool decodes) =>
        Assert.Equal(decodes, Check(Encoding.UTF8.GetBytes(body)));

    [Fact]
    public void GameBody_MatchesTheTextPath_OverMixedBodies()
    {
        // Bodies built from the pieces where the two paths could part: escapes, halves of escapes, brackets, UTF-8.
        string[] pieces = ["%", "+", "[", "#", "]", "%23", "%5b", "%5B", "%2", "%g1", "%e4", "%b8%ad", "中", "a", "%ff", "%c3%a9", "=", "&"];
        var random = new Random(19);
        for (var n = 0; n < 3000; n++)
        {
            var text = new StringBuilder("requestMsg%3d");
            for (var k = random.Next(12); k >= 0; k--)
            {
                text.Append(pieces[random.Next(pieces.Length)]);
            }

            Check(Encoding.UTF8.GetBytes(text.ToString()));
        }
    }

    // When the byte path takes a body, its bytes must be those of the text path's message.
    private static bool Check(byte[] body)
    {
        var output = new byte[body.Length];
        if (!FormBody.TryDecodeGameBody(body, output, out var start, out var length))
        {
            return false;
        }

        var message = FormBody.FindRequestMessage(Encoding.UTF8.GetString(body));
        Assert.NotNull(message);
        Assert.Equal(Encoding.UTF8.GetBytes(message.Replace("#[", "]", StringComparison.Ordinal)), output.AsSpan(start, length).ToArray());
        return true;
    }
}
