using System.Diagnostics;
using System.Globalization;
using Fendal.TestUtils;
using Xunit.Abstractions;

namespace Fendal.Desktop.Tests.Kill;

/// <summary>SIGTERM ends the real program in its window the way closing the window does. Its window is on the X server.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowExitSignalTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Window_SIGTERM_ClosesTheWindowAndSaves()
    {
        using var data = new TempFolder();
        using var game = DesktopProcess.Start("--seed", "2", "--data", data.Path);
        await game.WhenSaid("登录成功").WaitAsync(ExitSignalTests.s_limit);

        var clock = Stopwatch.StartNew();
        game.Signal("TERM");
        var code = await game.WaitForExitAsync(ExitSignalTests.s_exitLimit);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window SIGTERM: exit {code} after {clock.Elapsed.TotalSeconds:0.00} s"));

        Assert.True(code == 0, game.TailText());
        Assert.True(File.Exists(Path.Combine(data.Path, "settings.json")));
    }
}
