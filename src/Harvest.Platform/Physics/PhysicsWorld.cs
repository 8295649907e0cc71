using System.Numerics;
using Harvest.Platform.Hosting;
using Jitter2;
using Jitter2.Collision;

namespace Harvest.Platform.Physics;

/// <summary>
/// The physics world of one engine: rigid bodies, colliders, triggers and queries. Stepped once per fixed step, after
/// the per-step hooks; trigger exit, trigger enter and collision-enter hooks run right after each step, each kind in
/// the order of the colliders' ids, so runs repeat exactly.
/// </summary>
/// <remarks>
/// Each rigid body is one engine body carrying the shapes of its solid colliders; each static solid collider is a
/// body of its own. Static triggers (crops by the thousand) stay out of the engine, in a grid of their own, and the
/// triggers on bodies (the harvester's sensor and blade, a carried bale) stay off their engine bodies, placed by
/// their bodies' poses when looked at: a trigger weighs nothing, and moving it costs the engine nothing. Triggers
/// never reach the engine's contact solver: after each step the colliders of rigid bodies look up what their
/// triggers overlap (or which static triggers they overlap), so overlaps are found whatever the bodies' motion type
/// and whether or not they sleep. Static mesh triggers are the only triggers in the engine's tree, which
/// never pairs them.
/// <para>One file per job: membership (colliders and bodies coming and going), the step (transforms in, the engine's
/// step, motion back out), overlaps (what triggers touch), delivery (the hooks) and queries (rays and spheres).</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly Engine engine;
    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int nextColliderId = 1;
    private int nextBodyId = 1;
    // The most pairs the engine's tree has held at once: its pair table keeps room for them.
    private int mostEnginePairs;

    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    // Triggers on rigid bodies, in the order they came: kept off the engine, so found here rather than in its tree.
    private readonly List<Collider> bodyTriggers = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private int staticTriggerCount;         // all static triggers: in the grid and, for meshes, in the engine
    private int engineStaticTriggerCount;
    private readonly StaticTriggerGrid triggerGrid = new();
    private int hierarchyChanges;

    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> gridCandidates = new();

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        onBeginCollide = OnBeginCollide;
        rayPre = AcceptRayCandidate;
        rayPost = AcceptRayHit;
    }

    ~PhysicsWorld()
    {
        // The engine world holds unmanaged memory; an engine (a test, say) that goes away takes it along.
        world?.Dispose();
    }

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null) world.Gravity = value;
        }
    }

    /// <summary>How many colliders take part, static and on bodies.</summary>
    public int ColliderCount
    {
        get
        {
            BuildPending();
            int n = staticColliders.Count;
            foreach (var rb in bodies) n += rb.Colliders.Count;
            return n;
        }
    }

    /// <summary>Where the steps' time went, for the benchmarks.</summary>
    public PhysicsStepTimes StepTimes { get; } = new();

    private World Jitter => world ??= CreateWorld();

    /// <summary>The engine's world, once something needed it (for tests that look at the engine itself).</summary>
    internal World? EngineWorld => world;

    private World CreateWorld()
    {
        // The engine's regular solver takes contacts in an order that differs from one start of the game to the next:
        // bales tumbling over a terrain came to rest elsewhere in two runs of one seed. Runs must repeat exactly.
        var w = new World { Gravity = gravity, BroadPhaseFilter = new ContactPairFilter(), SolveMode = SolveMode.Deterministic };
        // Trigger pairs never make contact: kept out of the tree's pair list, the engine does not look at them each step.
        w.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && ContactPairFilter.MayTouch(a, b);
        EnginePairTable.Shrink(w.DynamicTree);
        return w;
    }
}
