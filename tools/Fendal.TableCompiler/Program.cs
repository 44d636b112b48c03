using System.Globalization;
using Fendal.Data;

// Compiles the text tables into the byte form the game loads. Run by the build after every
// project that ships the assets; a bad table fails that build.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Fendal.TableCompiler <textDir> <outDir>");
    return 2;
}

var textDir = args[0];
var outDir = args[1];
if (!Directory.Exists(textDir))
{
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "note: no data tables at '{0}'; nothing to compile.", textDir));
    return 0;
}

// An output is current only if it is newer than its text and than the code that wrote it.
var compilerTime = new[] { typeof(DataTableCompiler).Assembly.Location, typeof(Program).Assembly.Location }
    .Where(path => path.Length > 0 && File.Exists(path))
    .Select(File.GetLastWriteTimeUtc)
    .DefaultIfEmpty(DateTime.MaxValue)
    .Max();

Directory.CreateDirectory(outDir);
var failed = false;
var files = Directory.GetFiles(textDir, "*.txt");
Array.Sort(files, StringComparer.Ordinal);
foreach (var textPath in files)
{
    var fullName = Path.GetFileNameWithoutExtension(textPath);
    var rowType = DataTableName.TrySplit(fullName, out var name, out _) ? DataRowTypes.FindForTable(name) : null;
    if (rowType is null)
    {
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "warning: {0}: no row type '{1}{2}'; skipped.",
            textPath,
            DataRowTypes.ClassPrefixName,
            fullName));
        continue;
    }

    var outPath = Path.Combine(outDir, fullName + ".bytes");
    try
    {
        if (File.Exists(outPath))
        {
            var outTime = File.GetLastWriteTimeUtc(outPath);
            if (outTime > File.GetLastWriteTimeUtc(textPath) && outTime > compilerTime)
            {
                continue;
            }
        }

        var text = File.ReadAllText(textPath);
        if (!DataTableCompiler.TryCompile(rowType, fullName, text, out var bytes, out var error))
        {
            // A stale output would let the game load data the text no longer says.
            File.Delete(outPath);
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "error: {0}: {1}", textPath, error));
            failed = true;
            continue;
        }

        // Written aside and moved, so an interrupted run never leaves a torn file that looks current.
        var tempPath = outPath + ".tmp";
        File.WriteAllBytes(tempPath, bytes);
        File.Move(tempPath, outPath, overwrite: true);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} -> {1} ({2} bytes)", Path.GetFileName(textPath), outPath, bytes.Length));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "error: {0}: {1}", textPath, e.Message));
        failed = true;
    }
}

return failed ? 1 : 0;
