using Fendal.Engine;
using Microsoft.Extensions.Logging;

namespace Fendal.Framework;

/// <summary>What the host decides for a run: where data is kept, where assets come from, the random seed.</summary>
public sealed class FrameworkOptions
{
    /// <summary>Folder of the settings store and caches (the user's data folder; a temporary one in tests).</summary>
    public required string DataFolder { get; init; }

    /// <summary>Source of the packaged assets.</summary>
    public required IAssetSource AssetSource { get; init; }

    public int RandomSeed { get; init; } = 1;

    public Language SystemLanguage { get; init; } = Language.ChineseSimplified;

    /// <summary>Transport for web requests; tests put a scripted one here.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>Where sound is heard; null plays on a silent device that only keeps time.</summary>
    public IAudioDevice? AudioDevice { get; init; }

    /// <summary>The device's wall clock; tests put a fake one here.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where the run logs; null takes the calling thread's log (<see cref="Log.Ambient"/>).</summary>
    public ILogger? Logger { get; init; }
}
