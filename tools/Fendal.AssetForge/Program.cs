/*
 * Runs the steps one after another against a shared ForgeOutput, whose root comes from the first
 * argument or an upward search.
 */
using Fendal.AssetForge.Art;
using Fendal.AssetForge.Core;
using Fendal.AssetForge.Steps;

var root = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRepoRoot();
var output = new ForgeOutput(root);
using var emoji = new Emoji();

Console.WriteLine($"Forging assets into {output.Resources}");
AnimalStep.Run(output, emoji);
MapStep.Run(output, emoji);
BoardObjectStep.Run(output, emoji);
UiKitStep.Run(output, emoji);
SoundStep.Run(output);
ClipStep.Run(output);
// Follows the picture steps because it draws what they registered.
ContactSheetStep.Run(output);
Console.WriteLine($"Done: {output.FilesWritten} files.");

static string FindRepoRoot()
{
    // Parent is null above the drive root, which ends the climb.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Fendal.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("Run inside the repository or pass its root as the first argument.");
}
