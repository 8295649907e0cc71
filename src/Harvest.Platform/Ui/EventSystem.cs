using Harvest.Platform.Hosting;

namespace Harvest.Platform.Ui;

/// <summary>Routes pointer events to the UI elements under the pointer, at the start of each frame.</summary>
public sealed class EventSystem
{
    private readonly Engine engine;

    internal EventSystem(Engine engine) { this.engine = engine; }

    /// <summary>Delivers the pointer events queued since the last frame.</summary>
    internal void DeliverPointerEvents()
    {
        _ = engine;
    }
}
