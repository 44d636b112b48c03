using System.Diagnostics;

namespace Fendal.Desktop.Tests.Kill;

/// <summary>
/// The built desktop program (the Fendal.dll beside this test assembly) as a child process. Its standard output is
/// read to the end, so every progress line it wrote before it died is seen, also after a kill.
/// </summary>
internal sealed class DesktopProcess : IDisposable
{
    private const int TailLines = 40;

    private readonly Process m_Process;
    private readonly Lock m_Lock = new();
    private readonly List<ProgressReport> m_Reports = [];
    private readonly List<ProgressReport> m_Saves = [];
    private readonly Queue<string> m_Tail = new();
    private readonly List<(Func<ProgressReport, bool> Condition, TaskCompletionSource<ProgressReport> Reached)> m_Waiters = [];
    private readonly Task m_Output;
    private readonly Task m_Errors;
    private readonly List<(string Text, TaskCompletionSource Said)> m_LineWaiters = [];
    private bool m_OutputEnded;

    private DesktopProcess(Process process)
    {
        m_Process = process;
        m_Output = ReadOutputAsync(process.StandardOutput);
        m_Errors = ReadErrorsAsync(process.StandardError);
    }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Fendal.dll");

    /// <summary>The progress lines read so far, in order.</summary>
    public IReadOnlyList<ProgressReport> Reports
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Reports];
            }
        }
    }

    /// <summary>The saves the program said had reached the disk, in order.</summary>
    public IReadOnlyList<ProgressReport> Saves
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Saves];
            }
        }
    }

    public int Id => m_Process.Id;

    /// <summary>Starts the program with <paramref name="args"/>; its working folder is the one it was built into.</summary>
    public static DesktopProcess Start(params string[] args)
    {
        // The test host runs on the same runtime the program needs; the SDK names its muxer for child processes.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("The desktop program did not start.");
        return new DesktopProcess(process);
    }

    /// <summary>The first progress line that meets <paramref name="condition"/>, or a failure when the program ends first.</summary>
    public Task<ProgressReport> WhenReport(Func<ProgressReport, bool> condition)
    {
        var reached = new TaskCompletionSource<ProgressReport>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_Lock)
        {
            foreach (var report in m_Reports)
            {
                if (condition(report))
                {
                    reached.SetResult(report);
                    return reached.Task;
                }
            }

            if (m_OutputEnded)
            {
                reached.SetException(new InvalidOperationException("The program ended before the report came.\n" + TailText()));
            }
            else
            {
                m_Waiters.Add((condition, reached));
            }
        }

        return reached.Task;
    }

    /// <summary>SIGKILL: the program gets no chance to save.</summary>
    public void Kill()
    {
        try
        {
            m_Process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It has already exited.
        }
    }

    /// <summary>Sends the signal named <paramref name="signal"/> ("TERM", "INT") as a shell's kill would.</summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-s", signal, m_Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("kill did not start.");
        kill.WaitForExit();
    }

    /// <summary>The first line of output (not a progress line) from now on that contains <paramref name="text"/>.</summary>
    public Task WhenSaid(string text)
    {
        var said = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_Lock)
        {
            if (m_OutputEnded)
            {
                said.SetException(new InvalidOperationException($"The program ended before it said '{text}'.\n" + TailText()));
            }
            else
            {
                m_LineWaiters.Add((text, said));
            }
        }

        return said.Task;
    }

    /// <summary>Waits until the program has exited and its output is read to the end; its exit code.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan limit)
    {
        using var cancel = new CancellationTokenSource(limit);
        await m_Process.WaitForExitAsync(cancel.Token).ConfigureAwait(false);
        await Task.WhenAll(m_Output, m_Errors).WaitAsync(cancel.Token).ConfigureAwait(false);
        return m_Process.ExitCode;
    }

    /// <summary>The last lines the program wrote, for a failure message.</summary>
    public string TailText()
    {
        lock (m_Lock)
        {
            return string.Join('\n', m_Tail);
        }
    }

    /// <summary>Kills the program if it still runs and waits for it: no child outlives its test.</summary>
    public void Dispose()
    {
        Kill();
        try
        {
            m_Process.WaitForExit(30_000);
        }
        catch (InvalidOperationException)
        {
        }

        m_Process.Dispose();
    }

    private async Task ReadOutputAsync(StreamReader reader)
    {
        try
        {
            while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                if (ProgressReport.TryParse(line, out var report))
                {
                    Add(report);
                }
                else if (ProgressReport.TryParseSaved(line, out var save))
                {
                    lock (m_Lock)
                    {
                        m_Saves.Add(save);
                    }
                }
                else
                {
                    Remember(line);
                }
            }
        }
        finally
        {
            EndOutput();
        }
    }

    private async Task ReadErrorsAsync(StreamReader reader)
    {
        while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            Remember("stderr: " + line);
        }
    }

    private void Add(ProgressReport report)
    {
        List<TaskCompletionSource<ProgressReport>> reached = [];
        lock (m_Lock)
        {
            m_Reports.Add(report);
            for (var i = m_Waiters.Count - 1; i >= 0; i--)
            {
                if (m_Waiters[i].Condition(report))
                {
                    reached.Add(m_Waiters[i].Reached);
                    m_Waiters.RemoveAt(i);
                }
            }
        }

        foreach (var waiter in reached)
        {
            waiter.TrySetResult(report);
        }
    }

    private void Remember(string line)
    {
        List<TaskCompletionSource> said = [];
        lock (m_Lock)
        {
            m_Tail.Enqueue(line);
            while (m_Tail.Count > TailLines)
            {
                m_Tail.Dequeue();
            }

            for (var i = m_LineWaiters.Count - 1; i >= 0; i--)
            {
                if (line.Contains(m_LineWaiters[i].Text, StringComparison.Ordinal))
                {
                    said.Add(m_LineWaiters[i].Said);
                    m_LineWaiters.RemoveAt(i);
                }
            }
        }

        foreach (var waiter in said)
        {
            waiter.TrySetResult();
        }
    }

    private void EndOutput()
    {
        List<TaskCompletionSource<ProgressReport>> waiting;
        List<TaskCompletionSource> lines;
        string tail;
        lock (m_Lock)
        {
            m_OutputEnded = true;
            waiting = [.. m_Waiters.Select(w => w.Reached)];
            m_Waiters.Clear();
            tail = string.Join('\n', m_Tail);
            lines = [.. m_LineWaiters.Select(w => w.Said)];
            m_LineWaiters.Clear();
        }

        foreach (var waiter in lines)
        {
            waiter.TrySetException(new InvalidOperationException("The program ended before it said what was awaited.\n" + tail));
        }

        foreach (var waiter in waiting)
        {
            waiter.TrySetException(new InvalidOperationException("The program ended before the report came.\n" + tail));
        }
    }
}
