namespace Harvest.Objects;

/// <summary>A gimmick that fires an event; handlers run in the order they subscribed.</summary>
public interface ITriggeringGimmick
{
    event Action OnTrigger;
}
