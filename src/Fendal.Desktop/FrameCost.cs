using System.Diagnostics;
using System.Globalization;

namespace Fendal.Desktop;

/// <summary>
/// Where a window session's time went: the game's update, the building and submitting of its draw lists, and the
/// process's CPU besides (the GL driver, the audio, the server), summed from the board's start (or a restart) and
/// logged once at the session's end.
/// </summary>
internal sealed class FrameCost
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private TimeSpan _cpuAtStart = CurrentCpu();
    private long _updateTicks;
    private long _drawTicks;
    private long _frames;
    private long _mark;

    /// <summary>Counts from now on: the launch's frames are not the steady state.</summary>
    public void Restart()
    {
        _cpuAtStart = CurrentCpu();
        _updateTicks = 0;
        _drawTicks = 0;
        _frames = 0;
        _wall.Restart();
    }

    public void BeginUpdate() => _mark = Stopwatch.GetTimestamp();

    public void EndUpdate()
    {
        _updateTicks += Stopwatch.GetTimestamp() - _mark;
        _frames++;
    }

    public void BeginDraw() => _mark = Stopwatch.GetTimestamp();

    public void EndDraw() => _drawTicks += Stopwatch.GetTimestamp() - _mark;

    /// <summary>The summary line: milliseconds per frame of each part.</summary>
    public string Describe()
    {
        var wall = _wall.Elapsed;
        var frames = Math.Max(1, _frames);
        var update = Stopwatch.GetElapsedTime(0, _updateTicks).TotalMilliseconds / frames;
        var draw = Stopwatch.GetElapsedTime(0, _drawTicks).TotalMilliseconds / frames;
        var cpu = (CurrentCpu() - _cpuAtStart).TotalMilliseconds / frames;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{_frames} frames in {wall.TotalSeconds:0.0} s: game update {update:0.000} ms, draw lists {draw:0.000} ms, process CPU {cpu:0.000} ms a frame (the rest {Math.Max(0, cpu - update - draw):0.000} ms)");
    }

    private static TimeSpan CurrentCpu()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }
}
