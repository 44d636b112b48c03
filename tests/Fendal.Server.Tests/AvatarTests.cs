/*
 * Checks the avatar endpoint over HTTP: the image depends on the id alone, malformed ids get 404,
 * and a burst from one address is throttled. DecodeRgba unpacks the PNG by hand, so the size and
 * pixel format are verified from the bytes and not taken from the content type.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;

namespace Fendal.Server.Tests;

public sealed class AvatarTests
{
    [Fact]
    public async Task Avatar_IsAStablePngPerId_AndDiffersBetweenIds()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        using var first = await http.GetAsync(new Uri("avatar/3f9a0c11d2e4b5a6c7d8.png", UriKind.Relative));
        var bytes = await first.Content.ReadAsByteArrayAsync();
        var again = await http.GetByteArrayAsync(new Uri("avatar/3f9a0c11d2e4b5a6c7d8.png", UriKind.Relative));
        var other = await http.GetByteArrayAsync(new Uri("avatar/other_id-2.png", UriKind.Relative));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("image/png", first.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, again);
        Assert.NotEqual(bytes, other);
        var (width, height, pixels) = DecodeRgba(bytes);
        Assert.Equal((128, 128), (width, height));
        // Each row is one filter byte plus 128 pixels of 4 bytes, 513 in all, so 128 rows inflate
        // to 65,664 bytes.
        Assert.Equal(128 * ((128 * 4) + 1), pixels.Length);
    }

    /// <summary>
    /// An empty id, an escaped slash, escaped markup, an over-long id and a wrong extension.
    /// </summary>
    [Theory]
    [InlineData("avatar/.png")]
    [InlineData("avatar/a%2Fb.png")]
    [InlineData("avatar/%3Cscript%3E.png")]
    [InlineData("avatar/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.png")]
    [InlineData("avatar/abc.jpg")]
    public async Task Avatar_WithABadId_IsNotFound(string path)
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        using var answer = await http.GetAsync(new Uri(path, UriKind.Relative));

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task Avatar_FromOneAddress_IsRateLimited()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:AvatarPermitsPerSecond"] = "1", ["Fendal:AvatarBurst"] = "3" });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 10; i++)
        {
            // Each request uses a new id, so the refusals cannot come from a limit kept per
            // avatar.
            using var answer = await http.GetAsync(new Uri("avatar/id" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png", UriKind.Relative));
            statuses.Add(answer.StatusCode);
        }

        // With a burst of 3, ten instant requests would see 7 refusals. Asking for 5 leaves room
        // for two permits refilled at one per second on a slow run.
        Assert.True(statuses.Count(s => s == HttpStatusCode.TooManyRequests) >= 5, string.Join(",", statuses));
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
    }

    /// <summary>Reads the header and inflates the image data of a PNG, checking its chunk layout on the way.</summary>
    private static (int Width, int Height, byte[] Raw) DecodeRgba(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var at = 8;
        int width = 0, height = 0;
        using var data = new MemoryStream();
        while (at < png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte
            // checksum. The checksum is skipped, not verified.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bit depth 8 and colour type 6 mean RGBA with one byte per channel, which the row
                // arithmetic in the caller relies on.
                Assert.Equal(8, body[8]);
                Assert.Equal(6, body[9]);
            }
            else if (type == "IDAT")
            {
                // Image data may be split over several IDAT chunks that form one zlib stream, so
                // they are joined before inflating.
                data.Write(body);
            }

            // The 12 covers length, type and checksum: a 13-byte IHDR at offset 8 puts the next
            // chunk at 33.
            at += 12 + length;
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        data.Position = 0;
        using var zlib = new ZLibStream(data, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        return (width, height, raw.ToArray());
    }
}
