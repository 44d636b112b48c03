namespace Fendal.Fuzz;

/// <summary>The seed corpus and the regression files a test project copies next to its output, by target.</summary>
internal static class FuzzInputs
{
    /// <summary>Every regression file of a target (Fuzz/regressions/&lt;target&gt;), as paths relative to the output.</summary>
    public static IEnumerable<string> RegressionFiles(string target) => Files(Path.Combine("Fuzz", "regressions", target));

    /// <summary>Every regression file of the targets, as the cases of a replay theory: (target, file).</summary>
    public static Xunit.TheoryData<string, string> RegressionCases(IEnumerable<string> targets)
    {
        var data = new Xunit.TheoryData<string, string>();
        foreach (var target in targets)
        {
            foreach (var file in RegressionFiles(target))
            {
                data.Add(target, file);
            }
        }

        return data;
    }

    /// <summary>The seeds the fuzzer starts from (Fuzz/corpus/&lt;target&gt;).</summary>
    public static byte[][] Corpus(string target) =>
        [.. Files(Path.Combine("Fuzz", "corpus", target)).Select(static path => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, path)))];

    public static byte[] Read(string relativePath) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, relativePath));

    private static IEnumerable<string> Files(string relativeFolder)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, relativeFolder);
        return Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder).Select(path => Path.Combine(relativeFolder, Path.GetFileName(path))).Order(StringComparer.Ordinal)
            : [];
    }
}
