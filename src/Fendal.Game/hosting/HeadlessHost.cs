using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Fendal;

/// <summary>
/// Drives a run without a window at a fixed step: the host of the headless program, the tests, the benchmarks
/// and the bot. Before each frame it can wait for the run's outstanding asset and web work, so an unpaced run
/// sees what a paced one sees. Named steps (<see cref="Step"/>, <see cref="Until"/>) fail with their name and
/// a description of the screen and of what was still loading.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>How long a frame waits for outstanding work before it steps on regardless.</summary>
    public static readonly TimeSpan PendingWorkLimit = TimeSpan.FromSeconds(10);

    private readonly bool m_OwnsRun;

    /// <summary>Drives <paramref name="run"/>; <paramref name="ownsRun"/> disposes it with the host.</summary>
    public HeadlessHost(GameRun run, bool ownsRun = true)
    {
        ArgumentNullException.ThrowIfNull(run);
        Run = run;
        m_OwnsRun = ownsRun;
    }

    public GameRun Run { get; }

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Whether each frame first waits for outstanding file reads and web answers (unpaced runs want it).</summary>
    public bool WaitForWork { get; set; } = true;

    /// <summary>Builds a run on the calling thread and drives it.</summary>
    public static HeadlessHost Start(GameRunOptions options) => new(GameRun.Create(options));

    /// <summary>Steps <paramref name="count"/> frames.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Steps one frame of <see cref="FrameSeconds"/>.</summary>
    public void Frame() => Frame(FrameSeconds);

    /// <summary>Steps one frame of <paramref name="seconds"/> (a compressed run takes larger steps).</summary>
    public void Frame(float seconds)
    {
        if (WaitForWork)
        {
            WaitForPendingWork();
        }

        Run.Frame(seconds);
        FrameCount++;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it did not within the wall-clock bound.</summary>
    public bool RunUntil(Func<bool> condition, double maxWallSeconds = 20)
    {
        ArgumentNullException.ThrowIfNull(condition);
        Run.MakeCurrent();
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > maxWallSeconds)
            {
                return false;
            }

            Frame();
        }

        return true;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void RunFor(double seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds));

    /// <summary>A named action; a failure in it names the step and shows the screen.</summary>
    public void Step(string name, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Run.MakeCurrent();
        try
        {
            action();
        }
        catch (Exception ex) when (ex is not HeadlessStepException)
        {
            throw new HeadlessStepException(name, ex.Message + Environment.NewLine + Describe(), ex);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, or fails naming <paramref name="name"/> with the screen.</summary>
    public void Until(string name, Func<bool> condition, double maxWallSeconds = 20)
    {
        if (!RunUntil(condition, maxWallSeconds))
        {
            throw new HeadlessStepException(name, string.Create(
                CultureInfo.InvariantCulture, $"not reached within {maxWallSeconds:0.#} s ({FrameCount} frames).") + Environment.NewLine + Describe());
        }
    }

    /// <summary>What the run shows and is still waiting for, for a failure message.</summary>
    public string Describe()
    {
        Run.MakeCurrent();
        var services = Run.Services;
        var text = new StringBuilder();
        text.Append("  procedure: ").AppendLine(Run.CurrentProcedure?.GetType().Name ?? "none");
        var forms = services.UI.GetAllLoadedUIForms();
        text.Append("  screens: ").AppendLine(forms.Length == 0 ? "none" : string.Join(", ", forms.Select(f => ShortName(f.UIFormAssetName))));
        var groups = services.Entity.GetAllEntityGroups()
            .Where(g => g.EntityCount > 0)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Name} {g.EntityCount}"));
        text.Append("  entities: ").AppendLine(string.Join(", ", groups) is { Length: > 0 } shown ? shown : "none");
        text.Append(CultureInfo.InvariantCulture, $"  loading: {services.Resource.LoadingCount} assets, {services.Resource.WaitingCount} queued, ");
        text.Append(CultureInfo.InvariantCulture, $"{services.Entity.GetAllLoadingEntityIds().Length} entities, {services.WebRequest.RunningCount} web requests");
        if (Run.CurrentProcedure is ProcedurePreload preload)
        {
            var waiting = preload.LoadedFlag.Where(p => !p.Value).Select(p => p.Key).ToList();
            if (waiting.Count > 0)
            {
                text.AppendLine().Append("  preload waits for: ").Append(string.Join(", ", waiting));
            }
        }

        return text.ToString();
    }

    public void Dispose()
    {
        if (m_OwnsRun)
        {
            Run.Dispose();
        }
    }

    private static string ShortName(string assetName)
    {
        var slash = assetName.LastIndexOf('/');
        var name = slash < 0 ? assetName : assetName[(slash + 1)..];
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? name : name[..dot];
    }

    private void WaitForPendingWork()
    {
        var services = Run.Services;
        if (services.Resource.LoadingCount + services.Resource.WaitingCount + services.WebRequest.RunningCount == 0)
        {
            return;
        }

        var waited = Stopwatch.StartNew();
        while (services.Resource.LoadingCount + services.Resource.WaitingCount + services.WebRequest.RunningCount > 0
            && services.Queue.PendingCount == 0
            && waited.Elapsed < PendingWorkLimit)
        {
            Thread.Sleep(1);
        }
    }
}
