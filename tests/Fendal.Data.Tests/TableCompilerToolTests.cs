/*
 * Runs the table compiler as a child process over text files in a private folder, and judges it by
 * its exit code, its console lines and the .bytes files it leaves. A test writes tables with
 * WriteText, which back-dates them, and then calls Run, which looks up the program's path in
 * assembly metadata and starts it under a dotnet host. Some tests run it again in the same folder,
 * changing a file time in between so that an output turns stale. xUnit makes a new instance per
 * test, so the constructor and Dispose bracket each one.
 */
using System.Diagnostics;
using System.Reflection;

namespace Fendal.Data.Tests;

/// <summary>The compiler program as the build runs it, in a fresh folder per test.</summary>
public sealed class TableCompilerToolTests : IDisposable
{
    /// <summary>
    /// The # line is skipped. On data rows column 0 is empty, so the id is in column 1, the remark
    /// in column 2 and the content in column 3.
    /// </summary>
    private const string GoodTips = "#\tId\tRemark\tContent\n\t1\t\tfirst\n\t2\t\tsecond\n";
    private const string GoodHB = "#\tId\tRemark\tRewardNum\n\t201\t\t5\n";

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "fendal-tables-" + Guid.NewGuid().ToString("N"));
    private readonly string m_TextDir;
    private readonly string m_OutDir;

    public TableCompilerToolTests()
    {
        m_TextDir = Path.Combine(m_Root, "text");
        m_OutDir = Path.Combine(m_Root, "out", "DataTables");
        // Only the text folder is made here; the nested output folder is left for the tool to
        // create.
        Directory.CreateDirectory(m_TextDir);
    }

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void Run_CompilesEveryTableWithARowType_AndSkipsTheRest()
    {
        WriteText("TipInfo.txt", GoodTips);
        WriteText("HBInfo_Event.txt", GoodHB);
        WriteText("Notes.txt", "not a table");
        // Same good text as HBInfo_Event.txt, so only the second suffix in the name can be the
        // reason for skipping it.
        WriteText("HBInfo_A_B.txt", GoodHB);

        var run = Run(m_TextDir, m_OutDir);

        Assert.Equal(0, run.ExitCode);
        // GetFiles promises no order, hence the ordinal sort, which puts H before T.
        Assert.Equal(["HBInfo_Event.bytes", "TipInfo.bytes"], Directory.GetFiles(m_OutDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(DataTableCompiler.TryCompile<GMTipInfo>("TipInfo", GoodTips, out var expected, out _));
        // Compiling the same text in-process gives the expected bytes, so the program and the
        // library must agree exactly.
        Assert.Equal(expected, File.ReadAllBytes(Path.Combine(m_OutDir, "TipInfo.bytes")));
        Assert.Equal(2, Lines(run.Output).Count(line => line.Contains("->", StringComparison.Ordinal)));
        Assert.Contains(Lines(run.Output), line => line.StartsWith("warning: ", StringComparison.Ordinal) && line.Contains("Notes.txt", StringComparison.Ordinal));
        Assert.Contains(Lines(run.Output), line => line.StartsWith("warning: ", StringComparison.Ordinal) && line.Contains("HBInfo_A_B.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Run_LeavesCurrentOutputsAlone_AndRecompilesStaleOnes()
    {
        WriteText("TipInfo.txt", GoodTips);
        WriteText("HBInfo.txt", GoodHB);
        Assert.Equal(0, Run(m_TextDir, m_OutDir).ExitCode);
        var tips = Path.Combine(m_OutDir, "TipInfo.bytes");
        var hb = Path.Combine(m_OutDir, "HBInfo.bytes");
        // Taken after the first run; an unchanged time later proves the file was not rewritten.
        var tipsTime = File.GetLastWriteTimeUtc(tips);

        var second = Run(m_TextDir, m_OutDir);
        Assert.Equal(0, second.ExitCode);
        Assert.DoesNotContain("->", second.Output, StringComparison.Ordinal);
        Assert.Equal(tipsTime, File.GetLastWriteTimeUtc(tips));

        // An output older than its text is stale.
        File.SetLastWriteTimeUtc(hb, File.GetLastWriteTimeUtc(Path.Combine(m_TextDir, "HBInfo.txt")).AddHours(-1));
        var third = Run(m_TextDir, m_OutDir);
        Assert.Equal(0, third.ExitCode);
        // A single line shows that TipInfo, still current, was passed over in silence.
        var line = Assert.Single(Lines(third.Output));
        Assert.Contains("HBInfo.bytes", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_BadTable_ReportsItFailsTheRun_AndRemovesItsStaleOutput()
    {
        WriteText("TipInfo.txt", GoodTips);
        WriteText("HBInfo.txt", GoodHB);
        Assert.Equal(0, Run(m_TextDir, m_OutDir).ExitCode);

        var hbText = Path.Combine(m_TextDir, "HBInfo.txt");
        File.WriteAllText(hbText, GoodHB + "\t201\t\t6\n");
        // The rewritten text could carry the same time stamp as the output, so it is moved one
        // second past it to count as newer.
        File.SetLastWriteTimeUtc(hbText, File.GetLastWriteTimeUtc(Path.Combine(m_OutDir, "HBInfo.bytes")).AddSeconds(1));
        var run = Run(m_TextDir, m_OutDir);

        Assert.Equal(1, run.ExitCode);
        var error = Assert.Single(Lines(run.Error));
        Assert.Equal($"error: {Path.Combine(m_TextDir, "HBInfo.txt")}: Data table 'HBInfo', line 3: Id 201 is already used by line 2.", error);
        Assert.False(File.Exists(Path.Combine(m_OutDir, "HBInfo.bytes")));
        // One bad table fails the run but costs the good table nothing.
        Assert.True(File.Exists(Path.Combine(m_OutDir, "TipInfo.bytes")));
    }

    [Fact]
    public void Run_MissingTextFolder_IsANote()
    {
        var run = Run(Path.Combine(m_Root, "nowhere"), m_OutDir);

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("note: ", run.Output, StringComparison.Ordinal);
        Assert.Empty(run.Error);
    }

    [Fact]
    public void Run_WrongArguments_Fails()
    {
        // Only the text folder is given; the output folder is missing.
        var run = Run(m_TextDir);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("usage", run.Error, StringComparison.Ordinal);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static (int ExitCode, string Output, string Error) Run(params string[] arguments)
    {
        // Single throws unless exactly one metadata entry has this key.
        var tool = typeof(TableCompilerToolTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "FendalTableCompiler")
            .Value!;
        Assert.True(File.Exists(tool), $"the table compiler is not built at {tool}");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each argument itself, so paths with spaces arrive whole.
        start.ArgumentList.Add(tool);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both pipes must be drained at once: if the child filled the error pipe while only its
        // output was being read, both processes would wait for ever.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.GetAwaiter().GetResult());
    }

    private static string DotnetHost()
    {
        // Prefers the host named by the environment if that file exists, then the current process
        // if it is dotnet itself, and last whatever dotnet the path finds.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private void WriteText(string fileName, string text)
    {
        var path = Path.Combine(m_TextDir, fileName);
        File.WriteAllText(path, text);

        // Older than anything the tool writes, whatever the file system's clock resolution.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-10));
    }
}
