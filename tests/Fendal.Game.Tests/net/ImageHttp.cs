using System.Net;

namespace Fendal.Game.Tests;

/// <summary>A transport for picture downloads: every request gets the answer of <see cref="Answer"/>, and is counted.</summary>
public sealed class ImageHttp : HttpMessageHandler
{
    private int m_Count;

    /// <summary>The answer kinds a test can ask for: a picture (PNG or JPEG), an HTTP error, bytes that are no picture, a cut-off picture, or a time-out.</summary>
    public enum Kind
    {
        Picture,
        Jpeg,
        NotFound,
        Garbage,
        Truncated,
        TruncatedJpeg,
        Timeout,
    }

    public Kind Answer { get; set; } = Kind.Picture;

    public int Count => Volatile.Read(ref m_Count);

    /// <summary>A small JPEG avatar, 48x48, as a WeChat avatar often comes.</summary>
    public static byte[] JpegPicture { get; } = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fuzz/corpus/jpeg/avatar.jpg"));

    /// <summary>A real PNG of the packaged art, 'the avatar'.</summary>
    public static byte[] Picture { get; } = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets/GameMain/GMResources/UI/Sprites/home/home_jinbi_1.png"));

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref m_Count);
        return Answer switch
        {
            Kind.Picture => Task.FromResult(Bytes(Picture)),
            Kind.Jpeg => Task.FromResult(Bytes(JpegPicture)),
            Kind.NotFound => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound)),
            Kind.Garbage => Task.FromResult(Bytes("<html>not a picture</html>"u8.ToArray())),
            Kind.Truncated => Task.FromResult(Bytes(Picture[..(Picture.Length / 2)])),
            Kind.TruncatedJpeg => Task.FromResult(Bytes(JpegPicture[..(JpegPicture.Length * 3 / 4)])),
            _ => Task.FromException<HttpResponseMessage>(new TaskCanceledException("the answer took too long")),
        };
    }

    private static HttpResponseMessage Bytes(byte[] bytes) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(bytes) };
}
