using Harvest.Common;
using Harvest.Objects;

namespace Harvest.Fields;

/// <summary>The root of a theme's world: ground, crop area, harvester start area, chests, obstacles and gimmick links.</summary>
public sealed class World : Component
{
    public LocalRectArea farmArea;
    public LocalRectArea combineArea;
    public Chest[] chests = [];
    public bool haveTriggeredGimmick;
    public ITriggeringGimmick? triggering;
    public ITriggeredGimmick? triggered;

    public void Trigger()
    {
        // SKELETON(stages): implement
    }
}
