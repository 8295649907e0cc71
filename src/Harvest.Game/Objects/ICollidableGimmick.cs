namespace Harvest.Objects;

/// <summary>A gimmick the harvester reports itself to when it drives into or out of the gimmick's trigger volume.</summary>
public interface ICollidableGimmick
{
    void Enter(GameObject from);
    void Exit(GameObject from);
}
