/*
 * Runs the game twice over one data folder and checks that an avatar fetched over HTTP in the
 * first run is read from disk in the second. Show makes a run current, waits for the placeholder,
 * hands a new image to the cache and steps frames until the caller's condition holds. Files left
 * in the shared folder carry the result from one run to the next, so the order of the two blocks
 * matters.
 */
using Fendal.Desktop.Platform;
using Fendal.Engine;
using Fendal.Server;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop.Tests;

/// <summary>The WeChat stand-in's avatar, served by the real embedded server, through the image cache.</summary>
public sealed class AvatarCacheFlowTests
{
    [Fact]
    public async Task TheStandInsAvatar_IsDownloadedOnce_ThenTheNextRunReadsItFromTheCache()
    {
        using var serverData = new TempFolder();
        using var gameData = new TempFolder();
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0 });
        var url = WeChatStandIn.From("avatar-flow-device").AvatarUrl(server.BaseUrl.ToString());
        // The space stays escaped as %20, and the wait below looks for that same text in the
        // warning.
        var missing = server.BaseUrl + "avatar/no%20such.png";

        using (var log = new LogRecorder())
        using (var first = GameRun.Create(Options(gameData.Path)))
        {
            var (avatar, cache) = Show(first, url, "the avatar arrives from the server", i => i.Sprite?.Texture.Width > 0 && !IsPlaceholder(i));
            // The broken image keeps its placeholder, so its sprite cannot show that the attempt
            // has ended; the logged warning can.
            var (broken, _) = Show(first, missing, "the missing avatar fails", _ => log.Messages(LogLevel.Warning).Any(m => m.Contains("no%20such", StringComparison.Ordinal)));

            Assert.True(IsPlaceholder(broken));
            Assert.True(File.Exists(cache.CacheFile(url)));
            Assert.False(File.Exists(cache.CacheFile(missing)));
            // A failed attempt counts too: one for the avatar, one for the missing picture.
            Assert.Equal(2, cache.DownloadCount);
            Assert.NotNull(avatar.Sprite);
        }

        using (var log = new LogRecorder())
        using (var second = GameRun.Create(Options(gameData.Path)))
        {
            var (_, cache) = Show(second, url, "the avatar arrives from the cache", i => i.Sprite?.Texture.Width > 0 && !IsPlaceholder(i));

            Assert.Equal(0, cache.DownloadCount);
            Assert.Contains(log.Messages(LogLevel.Information), m => m.StartsWith("getting local image: file:///", StringComparison.Ordinal));
        }
    }

    private static GameRunOptions Options(string dataFolder) => new() { DataFolder = dataFolder, RandomSeed = 1, StartProcedures = false };

    /// <summary>
    /// An image without a sprite gives false here, which is why callers test the texture's width as
    /// well.
    /// </summary>
    private static bool IsPlaceholder(Image image) => image.Sprite?.Name.Contains("home_touxiang_1", StringComparison.Ordinal) == true;

    private static (Image Image, AsyncImageDownload Cache) Show(GameRun run, string url, string step, Func<Image, bool> done)
    {
        run.MakeCurrent();
        var cache = AsyncImageDownload.Instance;
        Pump(run, "the placeholder arrives", () => cache.placeholder is not null);
        var image = new SceneObject("Avatar", isUI: true).AddComponent(new Image());
        cache.SetAsyncImage(url, image);
        Pump(run, step, () => done(image));
        return (image, cache);
    }

    private static void Pump(GameRun run, string step, Func<bool> condition) => RunSteps.Until(run, step, condition);
}
