/*
 * Checks how objects with renderers relate to the render scene, and what a running frame costs in
 * memory. RenderScene.Of gives the scene of an engine; renderers enter and leave its list as their
 * objects are activated, deactivated or destroyed. Other tests cover a renderer's world bounds
 * after its object moves, and that stepping an emitter and an animation allocates nothing once
 * warmed up.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Rendering;

public class RenderSceneTests
{
    [Fact]
    public void Renderers_JoinWhenActive_AndLeaveWhenDeactivatedOrDestroyed()
    {
        var host = new HeadlessHost();
        var scene = RenderScene.Of(host.Engine);
        var objects = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var obj = new GameObject(host.Engine, "crop" + i);
            obj.AddComponent<MeshFilter>().SharedMesh = MeshKit.Box(1f);
            obj.AddComponent<MeshRenderer>();
            objects.Add(obj);
        }
        Assert.Equal(5, scene.Renderers.Count);
        objects[1].SetActive(false);
        host.Engine.Destroy(objects[3]);
        // The count is read after a frame, so a removal that waits for the step is included: 5 - 1
        // - 1 = 3.
        host.Step();
        Assert.Equal(3, scene.Renderers.Count);
        Assert.DoesNotContain(scene.Renderers, r => r.GameObject == objects[1] || r.GameObject == objects[3]);
        objects[1].SetActive(true);
        // The renderer is back without another step, and the next check makes sure it was not
        // listed twice.
        Assert.Equal(4, scene.Renderers.Count);
        Assert.Equal(4, scene.Renderers.Distinct().Count());
    }

    [Fact]
    public void RendererBounds_FollowThePlacementOfTheObject()
    {
        var host = new HeadlessHost();
        var obj = new GameObject(host.Engine, "bale");
        obj.AddComponent<MeshFilter>().SharedMesh = MeshKit.Box(new Vector3(2f, 1f, 1f));
        var renderer = obj.AddComponent<MeshRenderer>();
        // The object moves after its renderer was added, so bounds kept from that moment would
        // fail.
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        obj.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var bounds = renderer.Bounds;
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), bounds.Center) < 1e-4f);
        // A quarter turn about Y swaps the X and Z extents, so 2 x 1 x 1 becomes 1 x 1 x 2. The
        // tolerance absorbs the rounding of the rotation.
        Assert.True(Vector3.Distance(new Vector3(1f, 1f, 2f), bounds.Size) < 1e-4f);
    }

    [Fact]
    public void SteppingEmittersAndAnimations_AllocatesNothing_OnceRunning()
    {
        var host = new HeadlessHost();
        var obj = new GameObject(host.Engine, "harvester");
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.EmissionRate = 200f;
        var player = obj.AddComponent<Animation>();
        player.AddClip(new AnimationClip("Bob", 1f, loop: true)
            .SetCurve("", AnimatedProperty.PositionY, Curve.Linear(0f, 0f, 1f, 1f)));
        player.Play("Bob");
        // Warms up first, so that one-time costs such as compiling methods and growing buffers
        // fall outside the measurement.
        host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty success: an emitter that did nothing would allocate nothing
        // either. The assertions come after the second reading, so their own allocations are not
        // counted.
        Assert.True(emitter.ParticleCount > 0);
        Assert.Equal(0, allocated);
    }
}
