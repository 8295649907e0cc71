using Harvest.Desktop.Cli;
using Harvest.Platform.Hosting;
using Harvest.Platform.Storage;

namespace Harvest.Desktop;

/// <summary>Builds what the host runs into a fresh engine: the camera, the world, the UI.</summary>
public interface IGameScene
{
    /// <summary>Starts what needs no window (reading the content) on another thread, while the window opens.</summary>
    void Prepare(HostOptions options) { }

    void Build(Engine engine, HostOptions options);

    /// <summary>The persistent store the engine is created with; null keeps everything in memory.</summary>
    IKeyValueStore? CreateStore(HostOptions options) => null;

    /// <summary>True once the scene has done what the command line asked; the host then ends the run.</summary>
    bool Finished => false;

    /// <summary>The player dropped a file on the window.</summary>
    void DropFile(string path) { }
}
