/*
 * Gives its holder a private directory, made in the constructor under a new GUID so that parallel
 * tests do not meet.
 */
namespace Fendal.Server.Tests;

/// <summary>A fresh folder under the system's temporary folder, removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fendal-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // Removal is best effort: a file still open, or a folder already gone, must not fail the
        // test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
