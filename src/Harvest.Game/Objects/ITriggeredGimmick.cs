namespace Harvest.Objects;

/// <summary>A piece of the world that reacts when its linked trigger fires.</summary>
public interface ITriggeredGimmick
{
    void Triggered();
}
