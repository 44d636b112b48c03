namespace Fendal.Desktop.Tests;

/// <summary>
/// Every test that opens a window, in this process or a child, or starts MonoGame's sound: MonoGame binds graphics to
/// one thread (the window thread) and keeps one sound system per process, and there is one pointer on the X server,
/// whose events a window on top of another would take. They run one after another, beside the rest of the assembly.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Windows: the window thread and the X server's pointer";
}
