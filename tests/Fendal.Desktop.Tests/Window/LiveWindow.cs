using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using Fendal.Desktop.Tests.Rendering;

namespace Fendal.Desktop.Tests.Window;

/// <summary>
/// The game's loop in a window on the window thread, as the program's loop runs it (the platform's event loop, then a
/// frame), with the test on its own thread: the X server's events reach the game through MonoGame's own event handling,
/// as a player's do. The test reads and changes the game only between frames (<see cref="Invoke{T}"/>), and its waits
/// count frames: each frame is a fixed step of game time, drawn when the test waits for one. The loop is stepped here rather than by <c>Game.Run</c>: after <c>Run</c> ends, the next window of the
/// process crashes in MonoGame's context clean-up.
/// </summary>
internal sealed class LiveWindow : IDisposable
{
    private static readonly TimeSpan s_LastGuard = TimeSpan.FromSeconds(120);
    private readonly ConcurrentQueue<Action<FendalGame>> m_Work = new();

    // Set when the test wants a frame (it has work queued, or the loop is to stop).
    private readonly ManualResetEventSlim m_Wanted = new();
    private readonly Task m_Loop;
    private readonly TaskCompletionSource<FendalGame> m_Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long m_Frames;
    private volatile bool m_Stop;

    public LiveWindow(Func<FendalGame> create)
    {
        m_Loop = Task.Run(() => WindowThread.Run(() =>
        {
            using var game = create();
            game.StepUnpaced(HeadlessHost.FrameSeconds);
            game.AfterRender = BetweenFrames;
            var events = EventLoop(game);
            game.RunOneFrame();

            // Run shows the window before its loop starts; stepped by hand, it is shown here, or the X server gives
            // it no pointer events.
            ShowWindow(game.Window.Handle);
            m_Started.SetResult(game);
            using var host = game.App is { } app ? new HeadlessHost(app, ownsRun: false) : null;
            while (!m_Stop)
            {
                // Frames run only while the test waits for one, so the game's time passes by the frames the test counts,
                // never by how long the test itself takes between them on a busy machine.
                m_Wanted.Wait();
                m_Wanted.Reset();
                if (m_Stop)
                {
                    break;
                }

                // As a headless frame does: the embedded server's answers and file reads on their way come in first,
                // so a busy machine slows the frames rather than running the game's time-outs down.
                host?.WaitForPendingWork();
                events();
                game.RunOneFrame();
            }
        }));
        var started = Task.WhenAny(m_Started.Task, m_Loop).GetAwaiter().GetResult();
        if (started == m_Loop)
        {
            m_Loop.GetAwaiter().GetResult();
            throw new InvalidOperationException("The game loop ended before it started.");
        }

        Game = m_Started.Task.Result;
    }

    public FendalGame Game { get; }

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount => Interlocked.Read(ref m_Frames);

    /// <summary>Runs <paramref name="read"/> on the game's thread after the next frame is drawn and returns what it returned.</summary>
    public T Invoke<T>(Func<FendalGame, T> read)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_Work.Enqueue(game =>
        {
            try
            {
                done.SetResult(read(game));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        m_Wanted.Set();
        if (Task.WhenAny(done.Task, m_Loop).GetAwaiter().GetResult() != done.Task)
        {
            m_Loop.GetAwaiter().GetResult();
            throw new InvalidOperationException("The game loop ended while the test waited on it.");
        }

        if (!done.Task.Wait(s_LastGuard))
        {
            throw new TimeoutException("The game drew no frame for two minutes.");
        }

        return done.Task.GetAwaiter().GetResult();
    }

    public void Invoke(Action<FendalGame> change) => Invoke(game =>
    {
        change(game);
        return true;
    });

    /// <summary>Lets <paramref name="count"/> frames pass.</summary>
    public void Frames(int count)
    {
        var target = FrameCount + count;
        while (FrameCount < target)
        {
            Invoke(_ => true);
        }
    }

    /// <summary>Waits until the condition holds between two frames; fails naming <paramref name="step"/> after <paramref name="frames"/> frames.</summary>
    public void Until(string step, Func<FendalGame, bool> condition, int frames = 3600)
    {
        var limit = FrameCount + frames;
        while (!Invoke(condition))
        {
            if (FrameCount > limit)
            {
                throw Invoke(game => StepFailure.NotReached(step, game.App, frames));
            }
        }
    }

    /// <summary>Stops the loop and waits for the game to be disposed on its thread.</summary>
    public void Dispose()
    {
        m_Stop = true;
        m_Wanted.Set();
        m_Loop.Wait(s_LastGuard);
        m_Wanted.Dispose();
    }

    /// <summary>
    /// The platform's handling of the window's pending events (mouse, wheel, window), which <c>Game.Run</c> does before
    /// every frame and <c>RunOneFrame</c> leaves out. It is MonoGame's own, reached by name: a MonoGame that no longer has
    /// it fails here, by name.
    /// </summary>
    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_ShowWindow")]
    private static extern void ShowWindow(IntPtr window);

    private static Action EventLoop(FendalGame game)
    {
        const BindingFlags Hidden = BindingFlags.Instance | BindingFlags.NonPublic;
        var platform = typeof(Microsoft.Xna.Framework.Game).GetField("Platform", Hidden)?.GetValue(game)
            ?? throw new MissingFieldException("Microsoft.Xna.Framework.Game", "Platform");
        var loop = platform.GetType().GetMethod("SdlRunLoop", Hidden)
            ?? throw new MissingMethodException(platform.GetType().FullName, "SdlRunLoop");
        return loop.CreateDelegate<Action>(platform);
    }

    private void BetweenFrames(FendalGame game)
    {
        Interlocked.Increment(ref m_Frames);
        while (m_Work.TryDequeue(out var work))
        {
            work(game);
        }
    }
}
