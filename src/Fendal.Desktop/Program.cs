using Fendal;
using Fendal.Desktop;
using Fendal.Desktop.Platform;
using Fendal.Framework;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

using var loggerFactory = ConsoleLogging.Create();
Log.Logger = loggerFactory.CreateLogger("Fendal");

var dataFolder = options.DataFolder
    ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Fendal");
Directory.CreateDirectory(dataFolder);
var device = DeviceIdentity.Load(dataFolder);

await using var server = options.NoServer ? null : await EmbeddedServer.TryStartAsync(dataFolder, loggerFactory);
using var bridge = DesktopPlatformBridge.Create(dataFolder, device.UniqueIdentifier, server?.BaseUrl);
bridge.DebugAdKind = options.ShowAd;

// Sound only in the window: headless runs (bots, CI) play on the silent device.
using var audio = options.Headless ? null : new MonoGameAudioDevice();

GameRunOptions AppOptions(int width, int height) => new()
{
    AudioDevice = audio,
    DataFolder = dataFolder,
    AssetRoot = AppContext.BaseDirectory,
    RandomSeed = options.Seed ?? Environment.TickCount,
    Device = device,
    Bridge = bridge,
    ServerUrl = server?.BaseUrl,
    ScreenWidth = width,
    ScreenHeight = height,
    OpenForm = options.OpenForm,
};

if (options.Headless)
{
    return HeadlessRunner.Run(AppOptions(540, 960), options, Console.Out);
}

using (var game = new FendalGame((w, h) => GameRun.Create(AppOptions(w, h)), AppContext.BaseDirectory, options.ScreenshotPath, options.ScreenshotAfter, options.WindowWidth, options.WindowHeight))
{
    game.Run();
}

return 0;
