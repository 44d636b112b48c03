/*
 * Checks the desktop program's crash logging and display detection in-process, without launching
 * the program. The crash test logs one line, passes a caught exception from Thrown to WriteCrash,
 * and reads the folder back through ReadLogs while the logging is still open. The display tests
 * pass their own lookup functions in place of the process environment, so the variables of the
 * machine running them have no effect.
 */
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Desktop.Tests;

public sealed class ProgramLoggingTests
{
    [Fact]
    public void AFaultNothingCaught_IsWrittenToTheLogFile_WithItsStack()
    {
        using var data = new TempFolder();
        using var logging = ProgramLogging.Create(data.Path, console: false);
        logging.Factory.CreateLogger("Fendal").LogInformation("before the fault");

        logging.WriteCrash(Thrown());

        var text = ReadLogs(logging.Folder!);
        Assert.Contains("INF Fendal: before the fault", text, StringComparison.Ordinal);
        Assert.Contains("FTL Fendal: The game ended on a fault nothing caught", text, StringComparison.Ordinal);
        Assert.Contains("the frame's own fault", text, StringComparison.Ordinal);
        Assert.Contains(nameof(Thrown), text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("", "", null, true)]
    [InlineData(":0", null, null, false)]
    [InlineData(null, "wayland-0", null, false)]
    [InlineData(null, null, "offscreen", false)]
    public void Missing_NamesAMachineWithoutADisplay(string? display, string? wayland, string? driver, bool missing)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };

        var reason = Display.Missing(name => environment.GetValueOrDefault(name));

        // Off Linux the expected value is false in each row, so even the rows with nothing set
        // must yield no reason there.
        Assert.Equal(missing && OperatingSystem.IsLinux(), reason is not null);
    }

    [Theory]
    [InlineData("x11", false)]
    [InlineData("wayland", false)]
    [InlineData("offscreen", true)]
    [InlineData("dummy", true)]
    public void Unseen_NamesADriverThatShowsNothing(string driver, bool unseen) =>
        Assert.Equal(unseen, Display.Unseen(driver, _ => null) is { } line && line.Contains("--headless", StringComparison.Ordinal));

    private static InvalidOperationException Thrown()
    {
        try
        {
            // Thrown and caught, not merely constructed, because an exception gets its stack trace
            // only when thrown; the test looks for this method's name in the log.
            throw new InvalidOperationException("the frame's own fault");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }

    private static string ReadLogs(string folder) => string.Concat(Directory.GetFiles(folder, "*.log").Select(path =>
    {
        // The logging is not yet disposed, so the share mode has to allow a handle that is open
        // for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }));
}
