using Fendal.TestUtils;

namespace Fendal.Desktop.Tests;

/// <summary>The game as it is published for players, not only as it runs from its build folder.</summary>
public sealed class PublishedGameTests
{
    [Fact]
    public async Task APublishedGame_CarriesItsCompiledTables_AndReachesTheMainGame()
    {
        var repo = RepoRoot();
        // bin/<configuration>/<framework>/: publish what this configuration built.
        var configuration = Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)))!;
        using var published = new TempFolder();

        var (code, output) = await DotnetCommand.RunAsync("publish", Path.Combine(repo, "src", "Fendal.Desktop"), "--no-build", "--no-restore", "-c", configuration, "-o", published.Path, "-nologo");
        Assert.True(code == 0, output);

        var tables = Path.Combine("Assets", "GameMain", "GMResources", "DataTables");
        var names = Directory.GetFiles(Path.Combine(repo, tables), "*.txt").Select(Path.GetFileNameWithoutExtension).ToArray();
        Assert.NotEmpty(names);
        Assert.All(names, name => Assert.True(File.Exists(Path.Combine(published.Path, tables, name + ".bytes")), $"{name}.bytes was not published"));

        using var data = new TempFolder();
        var (exit, log) = await DotnetCommand.RunAsync(Path.Combine(published.Path, "Fendal.dll"), "--headless", "--fast", "--seconds", "3", "--no-server", "--seed", "1", "--data", data.Path);
        Assert.True(exit == 0, log);
        Assert.DoesNotContain("Can not load data table", log, StringComparison.Ordinal);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Fendal.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The test runs outside the repository.");
    }
}
