/*
 * On waking, passes the scene's Game to its chests; on start, roots both areas at its own
 * transform and relays one gimmick's trigger to another until destroyed.
 */
using Harvest.Common;
using Harvest.Flow;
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

    /// <summary>
    /// Remembers that Start attached Trigger, so OnDestroy detaches it even if haveTriggeredGimmick
    /// has been cleared since.
    /// </summary>
    private bool subscribed;

    protected override void Awake()
    {
        // With no Game found, each chest's game field stays as it was.
        var game = Engine.FindObjectOfType<Game>();
        if (game is null) return;
        foreach (var chest in chests) chest.game = game;
    }

    protected override void Start()
    {
        farmArea.root = Transform;
        combineArea.root = Transform;
        if (haveTriggeredGimmick && triggering is not null)
        {
            triggering.OnTrigger += Trigger;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed && triggering is not null) triggering.OnTrigger -= Trigger;
        subscribed = false;
    }

    /// <summary>
    /// A trigger with no triggered gimmick set does nothing.
    /// </summary>
    public void Trigger() => triggered?.Triggered();
}
