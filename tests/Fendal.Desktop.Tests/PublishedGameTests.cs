/*
 * Publishes the game with the dotnet command and then plays the published copy headless for a few
 * seconds. One test publishes the existing build and compares its data tables with the
 * repository's sources; the other makes the linux-x64 package, inspects its files and starts its
 * own executable. Both find the project through RepoRoot and publish into temporary folders,
 * leaving the repository's tree free of the published output.
 */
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

        // With --no-build the publish only gathers what is already built, so the desktop project
        // must have been built in this same configuration beforehand.
        var (code, output) = await DotnetCommand.RunAsync("publish", Path.Combine(repo, "src", "Fendal.Desktop"), "--no-build", "--no-restore", "-c", configuration, "-o", published.Path, "-nologo");
        Assert.True(code == 0, output);

        var tables = Path.Combine("Assets", "GameMain", "GMResources", "DataTables");
        // The text tables in the repository set the expected list, so a newly added table is
        // covered without changing the test: a source Name.txt requires a published Name.bytes.
        var names = Directory.GetFiles(Path.Combine(repo, tables), "*.txt").Select(Path.GetFileNameWithoutExtension).ToArray();
        // Assert.All passes on an empty list, so without this check a wrong table path would go
        // unnoticed.
        Assert.NotEmpty(names);
        Assert.All(names, name => Assert.True(File.Exists(Path.Combine(published.Path, tables, name + ".bytes")), $"{name}.bytes was not published"));

        using var data = new TempFolder();
        var (exit, log) = await DotnetCommand.RunAsync(Path.Combine(published.Path, "Fendal.dll"), "--headless", "--fast", "--seconds", "3", "--no-server", "--seed", "1", "--data", data.Path);
        Assert.True(exit == 0, log);
        // A zero exit code alone does not show that the tables loaded, so the output is searched
        // for the load failure too.
        Assert.DoesNotContain("Can not load data table", log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task ThePlayersPackageForLinux_RunsOnItsOwn_WithOnlyItsPlatformsFiles_AndPlaysHeadless()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64, "The Linux package is made and played on linux-x64.");
        var repo = RepoRoot();
        // The trailing separator has to go first: GetDirectoryName would otherwise only strip it,
        // and the framework folder's name would come out. For a base directory ending in
        // bin/Release/framework/ the result is Release.
        var configuration = Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)))!;
        using var root = new TempFolder();

        // Unlike the other publish, this one may restore and build, since the package is for a
        // specific runtime that the ordinary build need not have produced.
        var (code, output) = await DotnetCommand.RunAsync("publish", Path.Combine(repo, "src", "Fendal.Desktop"), "-c", configuration, "-p:PublishProfile=linux-x64", "-p:FendalPackageRoot=" + root.Path, "-nologo");
        Assert.True(code == 0, output);

        var folder = Path.Combine(root.Path, "linux-x64", "Fendal");
        Assert.True(File.Exists(Path.Combine(root.Path, "Fendal-1.0.0-linux-x64.tar.gz")), output);
        // Paths are made relative to the package folder, so the bare names checked below must lie
        // at its top level; a copy in a subfolder would not match.
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).ToArray();
        Assert.DoesNotContain(files, f => f.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".xml", StringComparison.Ordinal));
        Assert.DoesNotContain(files, f => f.StartsWith("runtimes", StringComparison.Ordinal) || f.EndsWith(".dll.so", StringComparison.Ordinal) || f.EndsWith(".dylib", StringComparison.Ordinal) || f.EndsWith(".a", StringComparison.Ordinal));
        Assert.Contains("libSDL2-2.0.so.0", files);
        Assert.Contains("libcoreclr.so", files);
        Assert.Contains(Path.Combine("Assets", "Icon", "Fendal.png"), files);
        Assert.Contains("install-desktop-entry.sh", files);
        var entry = await File.ReadAllTextAsync(Path.Combine(folder, "fendal.desktop"));
        Assert.Contains("Exec=@FOLDER@/Fendal", entry, StringComparison.Ordinal);
        Assert.Contains("Icon=@FOLDER@/Assets/Icon/Fendal.png", entry, StringComparison.Ordinal);

        // The folder's own program, with no .NET of the machine's (no muxer, no DOTNET_ROOT).
        var program = Path.Combine(folder, "Fendal");
        var alone = new Dictionary<string, string?> { ["DOTNET_ROOT"] = null, ["DOTNET_HOST_PATH"] = null, ["PATH"] = "/usr/bin:/bin" };
        var (versionCode, version) = await DotnetCommand.RunFileAsync(program, alone, "--version");
        Assert.True(versionCode == 0, version);
        Assert.StartsWith("Fendal 1.0.0", version, StringComparison.Ordinal);

        using var data = new TempFolder();
        var (exit, log) = await DotnetCommand.RunFileAsync(program, alone, "--headless", "--fast", "--seconds", "3", "--no-server", "--seed", "1", "--data", data.Path);
        Assert.True(exit == 0, log);
        Assert.Contains("Reached the main procedure", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Walks up from the test's output folder to the first directory holding Fendal.slnx, so it
    /// does not depend on the working directory. Reaching the file system's root without finding it
    /// throws.
    /// </summary>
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
