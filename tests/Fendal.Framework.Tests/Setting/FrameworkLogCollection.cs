namespace Fendal.Framework.Tests;

/// <summary>
/// Tests that read the process-wide framework log (through a LogRecorder) run alone, after the parallel ones,
/// so no other test swaps the logger under them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkLogCollection
{
    public const string Name = "Framework log";
}
