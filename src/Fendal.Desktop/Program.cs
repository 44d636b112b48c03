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

// Listening from the start: a signal during start-up must not leave a half-started game behind.
using var exitSignals = ExitSignals.Listen();
using var loggerFactory = ConsoleLogging.Create();
Log.Logger = loggerFactory.CreateLogger("Fendal");

var dataFolder = options.DataFolder
    ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Fendal");
Directory.CreateDirectory(dataFolder);

// The server starts beside the game's set-up; only requests wait for it (the login first).
await using var transport = options.NoServer ? null : EmbeddedServerTransport.Start(dataFolder, loggerFactory);
var serverUrl = transport is null ? null : EmbeddedServerTransport.PlannedUrl;
var device = DeviceIdentity.Load(dataFolder);
using var bridge = DesktopPlatformBridge.Create(dataFolder, device.UniqueIdentifier, DeviceSecret.Load(dataFolder), serverUrl, transport);
bridge.DebugAdKind = options.ShowAd;
bridge.StartWeChatAuthorization();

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
    ServerUrl = serverUrl,
    HttpHandler = transport,
    ScreenWidth = width,
    ScreenHeight = height,
    OpenForm = options.OpenForm,
};

if (options.Headless)
{
    return HeadlessRunner.Run(AppOptions(540, 960), options, Console.Out, exitSignals.Requested);
}

using (var game = new FendalGame((w, h) => GameRun.Create(AppOptions(w, h)), AppContext.BaseDirectory, options.ScreenshotPath, options.ScreenshotAfter, options.WindowWidth, options.WindowHeight, exitSignals.Requested, (w, h) => WindowSize.Choose(w, h, options)) { IdlePacing = true })
{
    game.Run();
}

return 0;
