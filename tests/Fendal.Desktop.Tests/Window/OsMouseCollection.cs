namespace Fendal.Desktop.Tests.Window;

/// <summary>There is one pointer on the X server: tests that move it run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OsMouseCollection
{
    public const string Name = "The operating system's mouse";
}
