/*
 * Pins down when the engine calls a component's hooks: on creation, in each phase of a frame, on
 * activation and on destruction. Recorder writes each call to its own list, and the tests compare
 * that list after single steps of a HeadlessHost. The host has to exist before the first
 * GameObject, which joins the current engine.
 */
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Created with the component, because on an active object AddComponent runs Awake and
        /// OnEnable before it returns, too early for a test to assign a list.
        /// </summary>
        public List<string> Calls = new();
        public string Id = "";
        protected override void Awake() => Calls.Add(Id + "awake");
        protected override void OnEnable() => Calls.Add(Id + "enable");
        protected override void Start() => Calls.Add(Id + "start");
        protected override void FixedUpdate() => Calls.Add(Id + "fixed");
        protected override void Update() => Calls.Add(Id + "update");
        protected override void LateUpdate() => Calls.Add(Id + "late");
        protected override void OnDisable() => Calls.Add(Id + "disable");
        protected override void OnDestroy() => Calls.Add(Id + "destroy");
    }

    [Fact]
    public void Frame_RunsFirstFrameBeforePhysicsAndUpdate_LateAfterUpdate()
    {
        // With 0.02 seconds a frame, each of the two steps below contains exactly one fixed
        // update.
        var host = new HeadlessHost(frameTime: 0.02f);
        var rec = new GameObject("r").AddComponent<Recorder>();
        Assert.Equal(new[] { "awake", "enable" }, rec.Calls);
        // Drops the creation hooks, so the next comparison holds the calls of the first frame
        // alone. Start is among them and is missing from the second frame.
        rec.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "start", "fixed", "update", "late" }, rec.Calls);
        rec.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "fixed", "update", "late" }, rec.Calls);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        host.Step();
        // Only requests the destruction: until the next step ends, the child is alive and still
        // attached.
        host.Engine.Destroy(parent);
        Assert.False(child.IsDestroyed);
        Assert.Equal(1, parent.Transform.ChildCount);
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(host.Engine.Roots, r => r == parent);
        // The child's first frame has already filled the list, so only its end is compared:
        // OnDisable comes before OnDestroy, though it was the parent that was destroyed.
        Assert.Equal(new[] { "disable", "destroy" }, rec.Calls.TakeLast(2));
    }

    [Fact]
    public void DestroyImmediate_RemovesAtOnce()
    {
        var host = new HeadlessHost();
        var obj = new GameObject("o");
        host.Engine.DestroyImmediate(obj);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.Engine.Roots);
    }

    [Fact]
    public void Template_Clone_RunsCreationHooksInsideCloneCall_AfterHierarchyIsBuilt()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("root");
        // Carries the child's component out of the builder, since Clone returns only the one on
        // the root.
        Recorder? seenChild = null;
        var template = new Template<Recorder>("thing", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.Id = "root:";
            var child = new GameObject("child", root.Transform);
            seenChild = child.AddComponent<Recorder>();
            seenChild.Id = "child:";
            Assert.Empty(r.Calls); // authored values are set before creation hooks
            return r;
        });
        var clone = template.Clone(parent.Transform);
        Assert.Equal(parent.Transform, clone.Transform.Parent);
        // No frame has run yet, so these calls can only have come from within Clone.
        Assert.Equal(new[] { "root:awake", "root:enable" }, clone.Calls);
        Assert.Equal(new[] { "child:awake", "child:enable" }, seenChild!.Calls);
        host.Step();
        Assert.Contains("root:start", clone.Calls);
    }

    [Fact]
    public void InactiveObject_GetsNoHooks_UntilActivated()
    {
        var host = new HeadlessHost();
        var obj = new GameObject("o");
        // Has to come before AddComponent, which would otherwise run Awake and OnEnable at once.
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(rec.Calls);
        obj.SetActive(true);
        host.Step();
        // Fixed updates are left out because their number depends on the frame time, which this
        // test leaves at the host's default.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, rec.Calls.Where(c => c != "fixed"));
    }
}
