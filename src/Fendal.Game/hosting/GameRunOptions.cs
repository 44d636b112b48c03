using Fendal.Engine;
using Fendal.Framework;
using Microsoft.Extensions.Logging;

namespace Fendal;

/// <summary>What the host decides for one run of the game.</summary>
public sealed record GameRunOptions
{
    /// <summary>The user's data folder (settings store, caches); a fresh temporary folder in tests.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The folder holding the packaged "Assets/..." tree.</summary>
    public string AssetRoot { get; init; } = AppContext.BaseDirectory;

    public int RandomSeed { get; init; } = Environment.TickCount;

    public DeviceInfo Device { get; init; } = DeviceInfo.Unknown;

    /// <summary>The native side; null records the calls only.</summary>
    public IPlatformBridge? Bridge { get; init; }

    /// <summary>Transport of web requests; tests script it.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>Where sound is heard; null plays on a silent device (headless runs, tests).</summary>
    public IAudioDevice? AudioDevice { get; init; }

    /// <summary>The device's wall clock; tests put a fake one here.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Resources read loose as in the editor: the version check and the resource variant are skipped.</summary>
    public bool EditorResourceMode { get; init; }

    /// <summary>The game server's address when the host runs its own (the embedded server); null keeps the configured one.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Short name of the scene to start in.</summary>
    public string SceneName { get; init; } = "Main";

    /// <summary>Where assets come from; null reads the packaged files under <see cref="AssetRoot"/>.</summary>
    public IAssetSource? AssetSource { get; init; }

    /// <summary>
    /// Whether the start-up chain runs (launch, preload, login, the main procedure under the loading screen).
    /// Tests of one part leave it out and set up what they need themselves.
    /// </summary>
    public bool StartProcedures { get; init; } = true;

    /// <summary>Where the run logs; null takes the creating thread's log.</summary>
    public ILogger? Logger { get; init; }

    /// <summary>A screen to open once the main procedure is reached, by <see cref="UIFormId"/> name or number (window tests).</summary>
    public string? OpenForm { get; init; }
}
