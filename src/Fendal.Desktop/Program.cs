using Fendal;
using Fendal.Desktop;
using Fendal.Desktop.Platform;
using Fendal.Framework;
using Microsoft.Xna.Framework.Graphics;

// Before any thread of the window's starts.
NativeMemory.LimitArenas();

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

if (options.Version)
{
    Console.WriteLine("Fendal " + Display.Version);
    return 0;
}

if (!options.Headless && Display.Missing(Environment.GetEnvironmentVariable) is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 1;
}

// Listening from the start: a signal during start-up must not leave a half-started game behind.
using var exitSignals = ExitSignals.Listen();
var dataFolder = options.DataFolder
    ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Fendal");
Directory.CreateDirectory(dataFolder);
using var logging = ProgramLogging.Create(dataFolder);
logging.CatchCrashes();
var loggerFactory = logging.Factory;
Log.Logger = loggerFactory.CreateLogger("Fendal");
Log.Info("Fendal {0} starts; its log is in {1}.", Display.Version, logging.Folder);

// The server starts beside the game's set-up; only requests wait for it (the login first).
await using var transport = options.NoServer ? null : EmbeddedServerTransport.Start(dataFolder, loggerFactory);
var serverUrl = transport?.PlannedUrl;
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

FendalGame game;
try
{
    // The window opens where it was left, unless --size says otherwise.
    var placement = options.SizeGiven ? null : WindowPlacement.Load(dataFolder);
    game = new FendalGame(
        (w, h) => GameRun.Create(AppOptions(w, h)),
        AppContext.BaseDirectory,
        options.ScreenshotPath,
        options.ScreenshotAfter,
        options.WindowWidth,
        options.WindowHeight,
        exitSignals.Requested,
        (w, h) => placement is null ? WindowSize.Choose(w, h, options) : placement.SizeOn(w, h))
    {
        IdlePacing = true,
        Placement = placement,
        PlacementKept = kept => kept.Save(dataFolder),
    };
}
catch (Exception ex) when (ex is NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
{
    // No window could be made (no video driver, no OpenGL): one line saying so and how to play without one.
    Log.Error("The window could not be made: {0}", ex);
    Console.Error.WriteLine(Display.Failed(ex));
    return 1;
}

using (game)
{
    if (Display.Unseen(Sdl.VideoDriver(), Environment.GetEnvironmentVariable) is { } unseen)
    {
        Console.Error.WriteLine(unseen);
        return 1;
    }

    game.Run();
}

return 0;
