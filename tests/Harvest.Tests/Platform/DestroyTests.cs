/*
 * Checks the destruction pass that the engine runs at the end of a frame over whole object trees.
 * Crop builds a tree with a Ticker on the root and another on the child, and each Ticker counts
 * its OnDestroy calls, so a count of 1 means neither skipped nor repeated. One test measures the
 * pass for allocations, the other starts a second destruction from inside a hook.
 */
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform;

public class DestroyTests
{
    private sealed class Ticker : Component
    {
        public int Destroyed;
        public GameObject? TakeAlong;
        /// <summary>
        /// Empty, but overriding it makes this a component with a per-frame hook, which destruction
        /// has to take out of the frame loop.
        /// </summary>
        protected override void Update() { }
        protected override void OnDestroy()
        {
            Destroyed++;
            // Destroying another tree from inside a destruction pass.
            if (TakeAlong is { IsDestroyed: false } other) Engine.DestroyImmediate(other);
        }
    }

    private sealed class Marker : Component
    {
    }

    // A crop-like object: two components, and a child with one of its own.
    private static (GameObject Crop, Ticker Own, Ticker Child) Crop(Transform? parent, int i)
    {
        var crop = new GameObject("crop" + i, parent);
        var own = crop.AddComponent<Ticker>();
        crop.AddComponent<Marker>();
        var child = new GameObject("stalk", crop.Transform).AddComponent<Ticker>();
        return (crop, own, child);
    }

    [Fact]
    public void DestroyingObjectsAtTheEndOfAFrame_AllocatesNothing_OnceWarm()
    {
        var host = new HeadlessHost();
        var field = new GameObject("field");
        var crops = Enumerable.Range(0, 60).Select(i => Crop(field.Transform, i)).ToList();
        host.Step();
        // Ten of the 60 crops warm the pass up; the other 50 are measured.
        foreach (var crop in crops.Take(10)) host.Engine.Destroy(crop.Crop);
        host.Step();

        foreach (var crop in crops.Skip(10)) host.Engine.Destroy(crop.Crop);
        // Read after the Destroy calls, so only the frame that carries them out is measured, not
        // the queuing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(crops, c => Assert.True(c.Crop.IsDestroyed && c.Child.GameObject.IsDestroyed));
        Assert.All(crops, c => Assert.Equal((1, 1), (c.Own.Destroyed, c.Child.Destroyed)));
        Assert.Equal(0, field.Transform.ChildCount);
    }

    [Fact]
    public void AHookThatDestroysAnotherTree_FinishesBothTrees_EachHookOnce()
    {
        var host = new HeadlessHost();
        var first = Crop(null, 1);
        var second = Crop(null, 2);
        // Destroying the first crop now destroys the second from within the root Ticker's
        // OnDestroy, while the first pass is still under way.
        first.Own.TakeAlong = second.Crop;
        host.Step();

        host.Engine.Destroy(first.Crop);
        host.Step();

        foreach (var (crop, own, child) in new[] { first, second })
        {
            Assert.True(crop.IsDestroyed && child.GameObject.IsDestroyed);
            Assert.Equal((1, 1), (own.Destroyed, child.Destroyed));
        }
    }
}
