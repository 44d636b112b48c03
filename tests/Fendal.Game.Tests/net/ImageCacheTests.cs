/*
 * Tests the avatar download with its cache on disk, and the round shape in which head pictures are
 * drawn. The cache tests run games over a temporary data folder and a handler that counts
 * requests. Where two games follow each other, the folder carries the cache from one to the next
 * and the count tells whether the second used the network. ShowAvatar leads a game through
 * placeholder, request and result. The shape test builds the image's mesh and asks which points
 * its triangles cover.
 */
using System.Numerics;
using Fendal.Engine;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Net;

public sealed class ImageCacheTests
{
    private const string Url = "http://127.0.0.1:7008/avatar/3f9a0c11d2e4b5a6c7d8.png";

    /// <summary>
    /// The caller owns the folder and the handler's count. A second game built with the same two
    /// finds the files of the first and goes on counting from its total.
    /// </summary>
    private static GameHarness Run(string dataFolder, ImageHttp http) =>
        new(o => o with { StartProcedures = false, HttpHandler = http }, dataFolder);

    /// <summary>
    /// A folder that does not exist counts as no files, so a test can ask even when nothing has
    /// ever been cached.
    /// </summary>
    private static string[] CachedFiles(string dataFolder) =>
        Directory.Exists(Path.Combine(dataFolder, "ImageCache")) ? Directory.GetFiles(Path.Combine(dataFolder, "ImageCache")) : [];

    /// <summary>Asks for the avatar on a new image and waits until the placeholder has arrived and the load has ended.</summary>
    private static (Image Image, AsyncImageDownload Cache) ShowAvatar(GameHarness game, Func<Image, AsyncImageDownload, bool> done)
    {
        var image = new SceneObject("Avatar", isUI: true).AddComponent(new Image());
        var cache = AsyncImageDownload.Instance;
        // The placeholder has to be there before the image is requested. Otherwise both sides of
        // the check below could be null, and Assert.Same would pass without proving anything.
        game.Until("the placeholder arrives", () => cache.placeholder is not null);
        cache.SetAsyncImage(Url, image);
        Assert.Same(cache.placeholder, image.Sprite);
        // The caller says what the end looks like, since a good load shows in the sprite and a
        // failed one only in the log.
        game.Until("the avatar load ends", () => done(image, cache));
        return (image, cache);
    }

    private static readonly int PictureWidth = Fendal.Framework.TextureAssets.DecodePng("avatar", ImageHttp.Picture).Width;

    /// <summary>
    /// The width identifies the downloaded picture; the name rules out the placeholder, whose
    /// sprite is called home_touxiang_1, should the two ever be equally wide.
    /// </summary>
    private static bool ShowsThePicture(Image image) => image.Sprite is { } sprite && sprite.Texture.Width == PictureWidth && !sprite.Name.Contains("touxiang", StringComparison.Ordinal);

    [Fact]
    public void FirstRun_DownloadsOnceAndCaches_TheNextRunReadsTheFileWithoutTheNetwork()
    {
        using var data = new TempFolder();
        var http = new ImageHttp();

        using (var first = Run(data.Path, http))
        {
            var (image, cache) = ShowAvatar(first, (i, _) => ShowsThePicture(i));

            // A second request in the same run shows the loaded picture at once.
            var again = new SceneObject("Avatar2", isUI: true).AddComponent(new Image());
            cache.SetAsyncImage(Url, again);
            Assert.Same(image.Sprite, again.Sprite);
            Assert.Equal(Path.GetFileName(cache.CacheFile(Url)), Path.GetFileName(Assert.Single(CachedFiles(data.Path))));
        }

        Assert.Equal(1, http.Count);
        Assert.Equal(ImageHttp.Picture, File.ReadAllBytes(Assert.Single(CachedFiles(data.Path))));

        using (var second = Run(data.Path, http))
        {
            ShowAvatar(second, (i, _) => ShowsThePicture(i));
            Assert.Contains(second.Log.Messages(LogLevel.Information), m => m.StartsWith("getting local image: file:///", StringComparison.Ordinal));
        }

        // The total is still one after both games, so the second took its picture from the file.
        Assert.Equal(1, http.Count);
    }

    [Fact]
    public void AJpegAvatar_IsShownAndCachedAsAPng_WhichTheNextRunShowsWithoutTheNetwork()
    {
        using var data = new TempFolder();
        var http = new ImageHttp { Answer = ImageHttp.Kind.Jpeg };
        var jpeg = Fendal.Framework.TextureAssets.DecodePicture("avatar.jpg", ImageHttp.JpegPicture);
        // The test JPEG is 48 pixels wide, which tells it from the PNG picture the other tests
        // use.
        static bool ShowsTheJpeg(Image image) => image.Sprite is { } sprite && sprite.Texture.Width == 48 && !sprite.Name.Contains("touxiang", StringComparison.Ordinal);

        using (var first = Run(data.Path, http))
        {
            ShowAvatar(first, (i, _) => ShowsTheJpeg(i));
        }

        var cached = File.ReadAllBytes(Assert.Single(CachedFiles(data.Path)));
        Assert.True(Fendal.Framework.TextureAssets.IsPng(cached));
        // The file holds other bytes than the download, so pixels are compared. PNG loses nothing,
        // which makes an exact match with the decoded JPEG the right test.
        Assert.Equal(jpeg.Pixels, Fendal.Framework.TextureAssets.DecodePng("cached", cached).Pixels);

        using (var second = Run(data.Path, http))
        {
            var (image, _) = ShowAvatar(second, (i, _) => ShowsTheJpeg(i));
            Assert.Equal(jpeg.Pixels, image.Sprite!.Texture.Pixels);
            Assert.Contains(second.Log.Messages(LogLevel.Information), m => m.StartsWith("getting local image: file:///", StringComparison.Ordinal));
        }

        Assert.Equal(1, http.Count);
    }

    [Theory]
    [InlineData(ImageHttp.Kind.NotFound)]
    [InlineData(ImageHttp.Kind.Garbage)]
    [InlineData(ImageHttp.Kind.Truncated)]
    [InlineData(ImageHttp.Kind.TruncatedJpeg)]
    [InlineData(ImageHttp.Kind.Timeout)]
    public void AFailedDownload_KeepsThePlaceholderAndCachesNothing_SoTheNextRunTriesAgain(ImageHttp.Kind failure)
    {
        using var data = new TempFolder();
        var http = new ImageHttp { Answer = failure };

        using (var first = Run(data.Path, http))
        {
            // The image can not show that the load has ended, as it has the placeholder before and
            // after a failure. The warning in the log is the only sign to wait for.
            var (image, cache) = ShowAvatar(first, (_, _) => first.Log.Messages(LogLevel.Warning).Any(m => m.StartsWith("Can not download the image", StringComparison.Ordinal)));
            // A few more frames give a late change of the sprite or a late error the chance to
            // appear before the checks.
            first.Frames(3);
            Assert.Same(cache.placeholder, image.Sprite);
            Assert.Empty(first.Log.Messages(LogLevel.Error));
        }

        Assert.Equal(1, http.Count);
        Assert.Empty(CachedFiles(data.Path));

        http.Answer = ImageHttp.Kind.Picture;
        using (var second = Run(data.Path, http))
        {
            ShowAvatar(second, (i, _) => ShowsThePicture(i));
        }

        Assert.Equal(2, http.Count);
        Assert.Single(CachedFiles(data.Path));
    }

    [Fact]
    public void ADamagedCacheFile_IsFetchedAgainAndReplaced()
    {
        using var data = new TempFolder();
        var http = new ImageHttp();
        using var game = Run(data.Path, http);
        var file = AsyncImageDownload.Instance.CacheFile(Url);
        // WriteAllBytes creates no folders, so this needs the cache folder to exist as soon as the
        // game has been built.
        File.WriteAllBytes(file, "not a png"u8.ToArray());

        ShowAvatar(game, (i, _) => ShowsThePicture(i));
        // The picture may show before its file is replaced, so the length is awaited separately:
        // it has to go from the 9 bytes of "not a png" to the full size of the picture.
        game.Until("the new picture is written", () => File.ReadAllBytes(file).Length == ImageHttp.Picture.Length);

        Assert.Equal(1, http.Count);
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.StartsWith("The cached image", StringComparison.Ordinal));
    }

    [Fact]
    public void HomeAvatar_AfterAWeChatLogin_AsksTheCache_AndKeepsThePlaceholderWhenOffline()
    {
        using var home = new Fendal.Game.Tests.Home.HomeGame();
        var avatar = home.Form.mPlayerIcon!;
        // The address has to be in the login data before the event is fired; the warning awaited
        // below must name it.
        PlayerService.Instance.LoginData.mHeadUrl = Url;

        home.Game.App.Services.Event.Fire(null, new UIEventArgs(UIEventType.LoginWeChatSuccess));
        home.Game.Until("the offline download fails", () => home.Game.Log.Messages(LogLevel.Warning).Any(m => m.StartsWith("Can not download the image '" + Url, StringComparison.Ordinal)));
        home.Game.Frames(3);

        Assert.Equal("home_touxiang_1", Path.GetFileNameWithoutExtension(avatar.Sprite?.Name));
        Assert.Empty(CachedFiles(home.Game.DataFolder));
    }

    // WeChat's avatars are square pictures; the home screen's frame and the wallet's head cell are round.
    [Theory]
    [InlineData(UIFormId.HomeForm, "mPlayerIcon")]
    [InlineData(UIFormId.CoohForm, "HeadIcon")]
    public void TheHeadPicture_ShowsRound_NotItsSquaresCorners(UIFormId id, string node)
    {
        using var home = new Fendal.Game.Tests.Home.HomeGame();
        var ui = home.Game.Services.UI;
        // The home form is already open in this fixture. Another form has to be opened and given
        // frames until the UI service can return it.
        if (id != UIFormId.HomeForm)
        {
            HomeLinks.OpenUIForm(id);
            home.Game.Until($"{id} opens", () => ui.GetUIForm(id) is not null);
        }

        var image = ((UGuiForm)ui.GetUIForm(id)!).gameObjects[node].GetComponent<Image>()!;
        // Four pixels of four bytes, all 255, make an opaque white square. Nothing is transparent
        // in the texture, so a missing corner can come only from the mesh.
        image.Sprite = Sprite.FromTexture(new Texture("avatar", 2, 2, Enumerable.Repeat((byte)255, 16).ToArray()));
        var mesh = new MeshBuilder();
        image.PopulateMesh(mesh);

        var rect = image.RectTransform.Rect;
        var size = new Vector2(rect.Width, rect.Height);
        Assert.True(Covers(mesh, rect.Center));
        // The points lie a tenth of the size in from the corners. In a unit square, (0.1, 0.1) is
        // about 0.57 from the centre and so outside a circle of radius 0.5, but inside the full
        // square.
        Assert.False(Covers(mesh, rect.Min + (size * 0.1f)), "the lower-left corner of the square shows");
        Assert.False(Covers(mesh, rect.Max - (size * 0.1f)), "the upper-right corner of the square shows");
    }

    private static bool Covers(MeshBuilder mesh, Vector2 point)
    {
        var v = mesh.Vertices;
        var i = mesh.Indices;
        for (var k = 0; k < i.Length; k += 3)
        {
            var (a, b, c) = (v[i[k]].Position, v[i[k + 1]].Position, v[i[k + 2]].Position);
            // Twice the signed area of the triangle p, q, r: its sign tells on which side of the
            // line from p to q the point r lies.
            static float Side(Vector2 p, Vector2 q, Vector2 r) => ((q.X - p.X) * (r.Y - p.Y)) - ((r.X - p.X) * (q.Y - p.Y));
            var (d1, d2, d3) = (Side(a, b, point), Side(b, c, point), Side(c, a, point));
            // The point is outside only when the signs are mixed, so either winding works and an
            // edge counts as covered. For (0,0), (4,0), (0,4), the point (1,1) gives 4, 8, 4 and
            // is inside; (5,5) gives 20, -24, 20 and is outside.
            if (!((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0)))
            {
                return true;
            }
        }

        return false;
    }
}
