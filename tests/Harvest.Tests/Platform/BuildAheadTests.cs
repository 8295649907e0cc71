/*
 * Checks clones that a template makes in advance with BuildAhead and hands out later from Clone.
 * Thing builds a root and a child holding three Hooked components that write to one shared log,
 * and the first test compares that log and the final placement between a run that builds ahead and
 * one that does not. The other tests count what the engine can see, keep two engines' clones
 * apart, let an engine be collected while its template lives on, and measure allocation. Objects
 * made without an engine argument need a current engine, so each test creates its host first.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform;

public class BuildAheadTests
{
    private sealed class Hooked : Component
    {
        /// <summary>
        /// Null until the builder assigns it just after AddComponent. That is early enough only
        /// because a template holds creation hooks back until its builder has returned; added to an
        /// active object outside a template, Awake would run first and throw.
        /// </summary>
        public List<string> Calls = null!;
        public string Id = "";
        protected override void Awake() => Calls.Add(Id + ":awake");
        protected override void OnEnable() => Calls.Add(Id + ":enable");
        protected override void Start() => Calls.Add(Id + ":start");
        protected override void Update() => Calls.Add(Id + ":update");
    }

    private sealed class Plain : Component { }

    // Built in an order the hierarchy does not follow: a root component, a child's, then another root one.
    private static Template<Hooked> Thing(List<string> log, bool childActive = true) => new("thing", root =>
    {
        var first = root.AddComponent<Hooked>();
        (first.Calls, first.Id) = (log, "root1");
        // The root's engine is passed on so that the child lands in the engine the clone is built
        // for, whichever engine is current at that moment.
        var child = new GameObject(root.Engine, "child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var inner = child.AddComponent<Hooked>();
        (inner.Calls, inner.Id) = (log, "child");
        // Set inside the builder, before any hook has run, so an inactive child logs nothing, not
        // even when the parent is activated later.
        child.SetActive(childActive);
        var second = root.AddComponent<Hooked>();
        (second.Calls, second.Id) = (log, "root2");
        return first;
    });

    public static TheoryData<bool, bool, bool> Ways => new()
    {
        // under an active parent, under an inactive one, with a world placement, with an inactive child
        { true, false, true },
        { false, false, true },
        { true, true, true },
        { true, false, false },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void CloneBuiltAhead_WakesInBuildOrder_AndEndsUpWhereAFreshCloneWould(bool parentActive, bool placed, bool childActive)
    {
        (List<string> log, Transform root) Run(bool ahead)
        {
            // Both runs have the same seed and their own host, log and parent, which leaves the
            // moment of building as the only difference between them.
            var host = new HeadlessHost(seed: 3);
            var log = new List<string>();
            var parent = new GameObject("parent");
            parent.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
            parent.SetActive(parentActive);
            var template = Thing(log, childActive);
            if (ahead)
            {
                template.BuildAhead(host.Engine, 1);
                // A whole frame passes while the clone waits. The other branch steps as well, so
                // both runs call Clone after the same number of frames.
                host.Step();
                Assert.Empty(log); // nothing of it runs before it is taken
            }
            else host.Step();
            // The markers divide the log into hooks run inside Clone and hooks run by later
            // frames, so comparing the lists also compares the call in which each hook ran.
            log.Add("clone");
            var clone = placed
                ? template.Clone(parent.Transform, new Vector3(1f, 2f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f))
                : template.Clone(parent.Transform);
            log.Add("step");
            host.Step();
            // Wakes the clone in the row with an inactive parent; in the other rows the parent is
            // active already.
            parent.SetActive(true);
            host.Step();
            return (log, clone.Transform);
        }

        var (freshLog, fresh) = Run(ahead: false);
        var (aheadLog, taken) = Run(ahead: true);
        Assert.Equal(freshLog, aheadLog);
        Assert.Equal(fresh.Position, taken.Position);
        Assert.Equal(fresh.WorldRotation, taken.WorldRotation);
        Assert.Equal(fresh.GetChild(0).Position, taken.GetChild(0).Position);
        Assert.Equal(fresh.GetChild(0).GameObject.ActiveInHierarchy, taken.GetChild(0).GameObject.ActiveInHierarchy);
        Assert.Equal("parent", taken.Parent!.GameObject.Name);
    }

    [Fact]
    public void ClonesBuiltAhead_AreOutsideTheScene_AndEachIsTakenOnce_ThenClonesAreBuiltAgain()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var log = new List<string>();
        var template = Thing(log);
        int objects = engine.CountObjects();

        template.BuildAhead(engine, 2);
        template.BuildAhead(engine, 2); // already there: no more are built
        Assert.Equal(2, template.CountAhead(engine));
        // Waiting clones count neither as objects nor as search results, even when inactive ones
        // are included.
        Assert.Equal(objects, engine.CountObjects());
        Assert.Empty(engine.FindObjectsOfType<Hooked>(includeInactive: true));

        var a = template.Clone();
        var b = template.Clone();
        Assert.Equal(0, template.CountAhead(engine));
        var c = template.Clone(); // none left: built now
        // The set drops repeated references, so a count of 3 proves that no clone was handed out
        // twice.
        Assert.Equal(3, new HashSet<Hooked> { a, b, c }.Count);
        // Each clone is a root and a child, so three clones add 3 x 2 = 6 objects; with three
        // Hooked in each, the search below finds 3 x 3 = 9.
        Assert.Equal(objects + 6, engine.CountObjects());
        Assert.Equal(9, engine.FindObjectsOfType<Hooked>().Count);
        Assert.All(new[] { a, b, c }, x => Assert.True(x.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void ClonesBuiltAheadForOneEngine_AreNeverTakenByAnother()
    {
        var log = new List<string>();
        var template = Thing(log);
        var first = new HeadlessHost();
        template.BuildAhead(first.Engine, 1);
        var second = new HeadlessHost();
        Assert.Equal(0, template.CountAhead(second.Engine));

        // The parent decides the engine here, so the clone waiting in the first engine is passed
        // over and a new one is built.
        var made = template.Clone(new GameObject(second.Engine, "there").Transform);
        Assert.Same(second.Engine, made.Engine);
        Assert.Equal(1, template.CountAhead(first.Engine));
        // Without a parent the clone goes to the current engine, so the first one has to be
        // entered before its waiting clone can be taken.
        using (first.Engine.Enter())
        {
            Assert.Same(first.Engine, template.Clone().Engine);
        }
        Assert.Equal(0, template.CountAhead(first.Engine));
    }

    [Fact]
    public void ClonesBuiltAhead_GoWithTheirEngine_ThoughTheTemplateLivesOn()
    {
        // A template shared by many engines (content loaded once) must not keep a finished engine's clones.
        var template = new Template<Plain>("plain", root => root.AddComponent<Plain>());
        var gone = BuildAheadInAnEngineThatIsThenDropped(template);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims what was still held until its finalizer had run.
        GC.Collect();
        Assert.False(gone.IsAlive);
        // Keeps the template reachable up to here. Otherwise it could be collected along with the
        // engine, and the test would pass even if the template held on to the clones.
        GC.KeepAlive(template);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test still refers to the
    /// engine when the collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference BuildAheadInAnEngineThatIsThenDropped(Template<Plain> template)
    {
        var engine = new Engine();
        template.BuildAhead(engine, 3);
        Assert.Equal(3, template.CountAhead(engine));
        return new WeakReference(engine);
    }

    [Fact]
    public void TakingACloneBuiltAhead_AllocatesNothing_OnceWarm()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var template = new Template<Plain>("plain", root =>
        {
            var child = new GameObject(root.Engine, "child", root.Transform);
            child.AddComponent<Plain>();
            root.AddComponent<Plain>();
            return root.AddComponent<Plain>();
        });
        // Five clones for warming up and five for the measured loop. With fewer, the measured
        // Clone calls would have to build, and so allocate.
        template.BuildAhead(host.Engine, 10);
        // The engine's queues and the parent's child list grow once, with the first clones.
        var warm = new List<Plain>();
        for (int i = 0; i < 5; i++) warm.Add(template.Clone(parent.Transform));
        host.Step();
        // Empties the parent again, so the five children counted at the end are those of the
        // measured loop.
        foreach (var w in warm) host.Engine.DestroyImmediate(w.GameObject);

        // The counter covers this thread only, so tests running on other threads do not disturb
        // it. The checks wait until after the second reading because they may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) template.Clone(parent.Transform);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(5, parent.Transform.ChildCount);
    }
}
