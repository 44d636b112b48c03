/*
 * Reads the arguments, finds the repository root and runs the asset steps one after another on a
 * shared output and emoji renderer. An exception in a step ends the run, leaving the files already
 * written in place.
 */
using Fendal.AssetForge.Art;
using Fendal.AssetForge.Core;
using Fendal.AssetForge.Steps;

// "--only icon" makes the program's icon alone, leaving the game's assets as they are.
var only = Array.IndexOf(args, "--only") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
// Drops the flag and the value after it: "--only icon /repo" leaves "/repo" as the root.
var positional = args.Where((a, i) => a != "--only" && (i == 0 || args[i - 1] != "--only")).ToArray();
var root = positional.Length > 0 ? Path.GetFullPath(positional[0]) : FindRepoRoot();
var output = new ForgeOutput(root);
using var emoji = new Emoji();

if (only == "icon")
{
    IconStep.Run(output, emoji);
    Console.WriteLine($"Done: {output.FilesWritten} files.");
    return;
}

Console.WriteLine($"Forging assets into {output.Resources}");
IconStep.Run(output, emoji);
AnimalStep.Run(output, emoji);
MapStep.Run(output, emoji);
BoardObjectStep.Run(output, emoji);
UiKitStep.Run(output, emoji);
SoundStep.Run(output);
ClipStep.Run(output);
// Comes last, when the output's sheet list holds the pictures of the earlier steps.
ContactSheetStep.Run(output);
Console.WriteLine($"Done: {output.FilesWritten} files.");

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Fendal.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("Run inside the repository or pass its root as the first argument.");
}
