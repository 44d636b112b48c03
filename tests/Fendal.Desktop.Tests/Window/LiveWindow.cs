using System.Collections.Concurrent;
using Fendal.Desktop.Tests.Rendering;

namespace Fendal.Desktop.Tests.Window;

/// <summary>
/// The real game loop (<c>Game.Run</c>, as the program runs it) in a window on the window thread, with the test on
/// its own thread: the X server's events reach the game through its own event loop, as a player's do. The test reads
/// and changes the game only between frames (<see cref="Invoke{T}"/>), and its waits count frames.
/// </summary>
internal sealed class LiveWindow : IDisposable
{
    private static readonly TimeSpan s_LastGuard = TimeSpan.FromSeconds(120);
    private readonly ConcurrentQueue<Action<FendalGame>> m_Work = new();
    private readonly Task m_Loop;
    private readonly TaskCompletionSource<FendalGame> m_Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long m_Frames;

    public LiveWindow(Func<FendalGame> create)
    {
        m_Loop = Task.Run(() => WindowThread.Run(() =>
        {
            using var game = create();
            game.AfterRender = BetweenFrames;
            m_Started.SetResult(game);
            game.Run();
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
                throw Invoke(game => StepFailure.NotReached(step, game.App, TimeSpan.FromSeconds(frames / 60.0)));
            }
        }
    }

    /// <summary>Ends the game as closing its window does, and waits for the loop to finish.</summary>
    public void Dispose()
    {
        if (!m_Loop.IsCompleted)
        {
            m_Work.Enqueue(game => game.Exit());
            m_Loop.Wait(s_LastGuard);
        }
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
