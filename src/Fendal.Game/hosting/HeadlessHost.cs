using System.Globalization;
using System.Text;

namespace Fendal;

/// <summary>
/// Drives a run without a window at a fixed step: the host of the headless program, the tests, the benchmarks
/// and the bot. Before each frame it can wait for the run's outstanding asset and web work, so an unpaced run
/// sees what a paced one sees. Named steps (<see cref="Step"/>, <see cref="Until"/>) fail with their name and
/// a description of the screen and of what was still loading. Steps are bounded by the run's own time (frames of
/// <see cref="FrameSeconds"/>), never by the wall: a busy machine makes them slower, not shorter.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Seconds of the run's time a step waits for its condition unless it names its own bound.</summary>
    public const double StepSeconds = 60;

    /// <summary>
    /// The last guard of a frame's wait for outside work (a file read, a web answer): far longer than such work takes
    /// on a busy machine. Work that runs it out is taken as stuck: frames stop waiting for it until something else
    /// comes back, and a step that then misses its bound says so.
    /// </summary>
    public static readonly TimeSpan PendingWorkLimit = TimeSpan.FromSeconds(60);

    private readonly bool m_OwnsRun;
    private readonly PendingWork m_Work;

    /// <summary>Drives <paramref name="run"/>; <paramref name="ownsRun"/> disposes it with the host.</summary>
    public HeadlessHost(GameRun run, bool ownsRun = true)
    {
        ArgumentNullException.ThrowIfNull(run);
        Run = run;
        m_OwnsRun = ownsRun;
        m_Work = new PendingWork(run.Services);
    }

    public GameRun Run { get; }

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Whether each frame first waits for outstanding file reads and web answers (unpaced runs want it).</summary>
    public bool WaitForWork { get; set; } = true;

    /// <summary>
    /// Web requests in flight that will not end by themselves, which frames do not wait for: answers a scripted
    /// server holds back until the test lets them go (or the request's time-out, on the run's clock, ends them).
    /// </summary>
    public Func<int>? HeldWork
    {
        get => m_Work.Held;
        set => m_Work.Held = value;
    }

    /// <summary>Frames that stepped on after outside work ran out <see cref="PendingWorkLimit"/>.</summary>
    public int StalledFrames => m_Work.Stalls;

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

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; false when it did not within <paramref name="seconds"/>
    /// of the run's time (that many seconds of frames of <see cref="FrameSeconds"/>).
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = StepSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        Run.MakeCurrent();
        var frames = FramesIn(seconds);
        for (long i = 0; !condition(); i++)
        {
            if (i >= frames)
            {
                return false;
            }

            Frame();
        }

        return true;
    }

    /// <summary>How many frames of <see cref="FrameSeconds"/> make <paramref name="seconds"/>.</summary>
    public static long FramesIn(double seconds) => (long)Math.Ceiling((seconds / FrameSeconds) - 1e-6);

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void RunFor(double seconds) => Frames((int)FramesIn(seconds));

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

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, or fails naming <paramref name="name"/> with the screen,
    /// after <paramref name="seconds"/> of the run's time.
    /// </summary>
    public void Until(string name, Func<bool> condition, double seconds = StepSeconds)
    {
        var stalled = StalledFrames;
        if (!RunUntil(condition, seconds))
        {
            var detail = string.Create(CultureInfo.InvariantCulture, $"not reached within {seconds:0.##} s of game time ({FramesIn(seconds)} frames).");
            if (StalledFrames > stalled)
            {
                detail += string.Create(CultureInfo.InvariantCulture, $" Outside work did not come back within {PendingWorkLimit.TotalSeconds:0} s of wall time.");
            }

            throw new HeadlessStepException(name, detail + Environment.NewLine + Describe());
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

    /// <summary>
    /// What a frame does first when <see cref="WaitForWork"/> is on: unless something has come back since the last
    /// frame, sleeps on the main-thread queue until outstanding work has posted its outcome, so that the frame steps
    /// only once there is something new to take in or nothing is on its way. For hosts that step the run themselves
    /// (a window's loop in a test).
    /// </summary>
    public void WaitForPendingWork() => m_Work.WaitBeforeFrame(PendingWorkLimit);
}
