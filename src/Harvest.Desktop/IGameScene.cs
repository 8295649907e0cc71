using Harvest.Desktop.Cli;
using Harvest.Platform.Hosting;

namespace Harvest.Desktop;

/// <summary>Builds what the host runs into a fresh engine: the camera, the world, the UI.</summary>
public interface IGameScene
{
    void Build(Engine engine, HostOptions options);
}

/// <summary>A scene given by a function, so the game can plug its main scene in with one line.</summary>
public sealed class DelegateScene : IGameScene
{
    private readonly Action<Engine, HostOptions> build;

    public DelegateScene(Action<Engine, HostOptions> build) { this.build = build; }

    public void Build(Engine engine, HostOptions options) => build(engine, options);
}
