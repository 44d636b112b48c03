using Fendal.Engine;
using Fendal.Framework;

namespace Fendal.Fuzz;

/// <summary>
/// The least of a game run the client targets need: the framework's services and the game's registry over a
/// temporary folder, with no window, no start-up chain and no network (requests are registered, never sent).
/// </summary>
internal sealed class ClientRun : IDisposable
{
    private readonly FrameworkServices m_Services;

    public ClientRun()
    {
        Folder = Directory.CreateTempSubdirectory("fendal-fuzz-").FullName;
        m_Services = new FrameworkServices(new FrameworkOptions
        {
            DataFolder = Folder,
            AssetSource = new FileAssetSource(Folder),
        });

        var scene = new Engine.Scene("Fuzz");
        var root = scene.AddRoot(new SceneObject("GameFramework"));
        root.AddComponent(new ConfigComponent { ServerUrl = "http://127.0.0.1:9/", Device = new DeviceInfo("fuzz-device", "fuzz", "fuzz") });
        GameEntry.Create(m_Services, scene);
    }

    public string Folder { get; }

    public void Dispose()
    {
        m_Services.Dispose();
        GameEntry.Shutdown(m_Services);
        Directory.Delete(Folder, recursive: true);
    }
}
