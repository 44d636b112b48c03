/*
 * Runs the built program as a child process and judges it from outside, by exit code, captured
 * output and the log it leaves behind. The runs that are given a data folder get a fresh temporary
 * one through --data, so their files stay apart from a player's own data.
 */
using Fendal.Desktop.Tests.Kill;
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests;

/// <summary>The built program as a player or a bug report meets it: its version, a machine without a display, its log file.</summary>
public sealed class ProgramTests
{
    [Fact]
    public async Task Version_PrintsTheGamesVersion()
    {
        var (code, output) = await DotnetCommand.RunAsync(DesktopProcess.ProgramPath, "--version");

        Assert.Equal(0, code);
        Assert.Matches(@"^Fendal \d+\.\d+\.\d+\S*\s*$", output);
    }

    [SkippableFact]
    public async Task WithoutADisplay_TheWindowSaysSoInOneLine_AndEnds()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display is looked for on Linux only.");
        using var data = new TempFolder();

        // The three display variables are set to null so that a desktop session running the tests
        // does not lend its display to the child.
        var (code, output) = await DotnetCommand.RunFileAsync(
            DotnetCommand.Muxer,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null },
            DesktopProcess.ProgramPath,
            "--data",
            data.Path);

        Assert.Equal(1, code);
        // Blank lines are dropped first; Single then fails on a second line, such as a stack trace
        // following the message.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("no display", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AHeadlessRun_WritesItsLogToTheDataFolder_InformationAsInformation()
    {
        using var data = new TempFolder();

        var (code, output) = await DotnetCommand.RunAsync(DesktopProcess.ProgramPath, "--headless", "--fast", "--seconds", "3", "--no-server", "--seed", "1", "--data", data.Path);

        Assert.True(code == 0, output);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data.Path, ProgramLogging.FolderName), "fendal-*.log"));
        var log = await File.ReadAllTextAsync(file);
        Assert.Contains("The main procedure was reached", log, StringComparison.Ordinal);
        // The level is part of the matched text: this message must appear as INF, and the next
        // must not appear as WRN.
        Assert.Contains("INF Fendal: 初始化本地数据", log, StringComparison.Ordinal);
        Assert.DoesNotContain("WRN Fendal: 首次进入游戏播开屏", log, StringComparison.Ordinal);
    }
}
