using Fendal.Desktop.Platform;
using Fendal.Server;
using Fendal.Server.Storage;
using Fendal.TestUtils;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop.Tests;

/// <summary>
/// Two data folders on one embedded server, one account: the second installation started from a copy of the
/// first one's settings, and both played apart. At the second one's next login the player sees both records and
/// keeps one with the pointer; the other is kept aside on the device and on the server.
/// </summary>
public sealed class TwoDevicesFlowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TwoDevicesPlayedApart_ThePlayerKeepsOneWithThePointer_TheOtherIsKeptAside(bool keepThisDevice)
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        using var serverData = new TempFolder();
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0 });

        using (var a = Start(first.Path, server))
        {
            Play(a, animals: 3);
            // Uploads side by side may be stored in either order: those on their way are answered before the last.
            a.Until("the uploads on their way are answered", () => a.Run.Services.WebRequest.RunningCount == 0);
            Assert.True(a.Run.SaveProgress(TimeSpan.FromSeconds(10)));
        }

        File.Copy(Path.Combine(first.Path, "settings.json"), Path.Combine(second.Path, "settings.json"));
        using (var b = Start(second.Path, server: null))
        {
            Play(b, animals: 2);
            b.Run.SaveProgress(TimeSpan.Zero);
        }

        using (var a = Start(first.Path, server))
        {
            Play(a, animals: 4);
            // Uploads side by side may be stored in either order: those on their way are answered before the last.
            a.Until("the uploads on their way are answered", () => a.Run.Services.WebRequest.RunningCount == 0);
            Assert.True(a.Run.SaveProgress(TimeSpan.FromSeconds(10)));
        }

        using var log = new LogRecorder();
        using var game = Start(second.Path, server, untilLoaded: false);
        RecordChoiceForm? choice = null;
        try
        {
            game.Until("both records stand side by side before play", () => (choice = game.Run.Services.UI.GetUIForm(UIFormId.RecordChoiceForm) as RecordChoiceForm) is not null
                && choice.GetObject("Panel")!.Transform.LocalScale.X == 1f);
        }
        catch (HeadlessStepException e)
        {
            // What the login decided about the two records is in the game's log.
            throw new Xunit.Sdk.XunitException(e.Message + "\nThe game's log: " + string.Join(" | ", log.Lines.Where(l => l.Level >= LogLevel.Information).Select(l => $"{l.Level}: {l.Message}")));
        }

        Assert.Equal(("5只", "7只"), (choice!.mDeviceAnimalText!.Value, choice.mServerAnimalText!.Value));
        var button = choice.GetObject(keepThisDevice ? "DeviceButton" : "ServerButton")!.RectTransform!;
        game.Step("press the record to keep", () => UiPointer.Tap(game, UiPointer.Middle(button, GameEntry.MainCamera)));
        game.Until("the game loads with the record kept", () => Loaded(game));

        var player = PlayerService.Instance;
        Assert.Equal(keepThisDevice ? 5 : 7, Animals(player.UserData));
        var kept = Assert.Single(player.KeptRecordNames());
        Assert.Equal(keepThisDevice ? 7 : 5, Animals(player.ReadGoodRecord(game.Run.Services.Setting.GetString(kept), "the test", out _)!));
        var store = server.Services.GetRequiredService<IGameStore>();
        IReadOnlyList<string> onServer = [];
        for (var frame = 0; frame < 600 && onServer.Count == 0; frame++)
        {
            game.Frames(1);
            onServer = await store.KeptRecordsAsync(player.LoginData.mPlayerId, 10, CancellationToken.None);
        }

        Assert.Equal(keepThisDevice ? 7 : 5, Animals(player.ReadGoodRecord(Assert.Single(onServer), "the test", out _)!));
    }

    private static void Play(HeadlessHost host, int animals) => host.Step("play: animals bought", () =>
    {
        var player = PlayerService.Instance;
        player.UserData.GuideIndex = 4;
        for (var i = 0; i < animals; i++)
        {
            player.AddEnemy(new MapEnemyInfo { Id = 1, MapId = 1001, Product = 1 });
        }

        player.SaveUserDataMust();
    });

    private static int Animals(GMUserData record) => record.MapDatas.Sum(m => m.MapAnimalInfos.Count);

    private static bool Loaded(HeadlessHost host) =>
        PlayerService.HasInstance && PlayerService.Instance.IsLoaded && host.Run.Services.UI.HasUIForm(UIFormId.HomeForm);

    // The program's start on a data folder; without a server the game plays offline.
    private static HeadlessHost Start(string dataFolder, EmbeddedServerHandle? server, bool untilLoaded = true)
    {
        var device = DeviceIdentity.Load(dataFolder);
        var bridge = new DesktopPlatformBridge(device.UniqueIdentifier, DeviceSecret.Load(dataFolder), server?.BaseUrl.ToString(), analytics: null);
        var options = new GameRunOptions
        {
            DataFolder = dataFolder,
            RandomSeed = 1,
            Device = device,
            ServerUrl = server?.BaseUrl.ToString(),
            Bridge = bridge,
        };
        var host = HeadlessHost.Start(server is null ? options with { HttpHandler = new OfflineHandler() } : options);
        try
        {
            if (untilLoaded)
            {
                host.Until("loaded", () => Loaded(host));
            }

            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}
