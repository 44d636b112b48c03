using System.Diagnostics;
using System.Globalization;
using Fendal.Framework;
using Fendal.TestUtils;
using Xunit.Abstractions;

namespace Fendal.Desktop.Tests.Kill;

/// <summary>SIGTERM and Ctrl+C end the real program the way closing its window does: saved, uploaded, exit code 0.</summary>
public sealed class ExitSignalTests(ITestOutputHelper output)
{
    // Last guards of waits on another process: generous, since a loaded test machine is slow; the exit's own
    // figure is printed, and the note holds it.
    internal static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    internal static readonly TimeSpan s_exitLimit = TimeSpan.FromSeconds(20);

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task Headless_ASignal_SavesAndEndsCleanly(string signal)
    {
        // A shell starts background jobs with Ctrl+C ignored, and the program rightly keeps ignoring it then.
        Skip.If(signal == "INT" && InterruptIgnored(), "SIGINT is ignored in this process (started in the background), so the program inherits that.");
        using var data = new TempFolder();
        using var game = DesktopProcess.Start("--headless", "--seconds", "600", "--report-progress", "--seed", "2", "--data", data.Path);
        var last = await game.WhenReport(r => r.Time >= 2).WaitAsync(s_limit);

        var clock = Stopwatch.StartNew();
        game.Signal(signal);
        var code = await game.WaitForExitAsync(s_exitLimit);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"SIG{signal}: exit {code} after {clock.Elapsed.TotalSeconds:0.00} s"));

        Assert.True(code == 0, game.TailText());
        Assert.Contains("Ended by a signal", game.TailText(), StringComparison.Ordinal);
        Assert.True(game.Reports[^1].Time >= last.Time);
        AssertSaved(data.Path, game.Reports[^1].Gold);
    }

    private static bool InterruptIgnored()
    {
        const string Status = "/proc/self/status";
        if (!File.Exists(Status))
        {
            return false;
        }

        // SigIgn is a hex mask of ignored signals; SIGINT (2) is its second bit.
        var line = File.ReadLines(Status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 0x2UL) != 0;
    }

    private static void AssertSaved(string folder, double gold)
    {
        var store = new SettingComponent(Path.Combine(folder, "settings.json"));
        Assert.True(store.Load());
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(store.GetString(PlayerService.UserDataKey), out var record, out var error), error);
        Assert.True(record.Gold >= gold, $"saved {record.Gold}, last shown {gold}");
    }
}
