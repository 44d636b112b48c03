using Microsoft.Extensions.Logging.Abstractions;

namespace Fendal.Fuzz;

/// <summary>
/// A run of the game without the start-up chain, for the client targets: the shipped scene over a temporary data
/// folder, no window and no network (requests are registered, never sent).
/// </summary>
internal sealed class ClientRun : IDisposable
{
    private readonly GameRun m_Run;

    public ClientRun()
    {
        Folder = Directory.CreateTempSubdirectory("fendal-fuzz-").FullName;
        m_Run = GameRun.Create(new GameRunOptions
        {
            DataFolder = Folder,
            RandomSeed = 1,
            StartProcedures = false,
            ServerUrl = "http://127.0.0.1:9/",

            // Every answer is logged; thousands a second to the console would cost more than the parse.
            Logger = NullLogger.Instance,
        });
        m_Run.Frame(1f / 60f);
    }

    public string Folder { get; }

    public void Dispose()
    {
        m_Run.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
