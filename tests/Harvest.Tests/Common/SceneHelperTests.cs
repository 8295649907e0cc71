/*
 * Checks the scene helpers: walking and destroying children, picking random points in a rectangle
 * tied to a transform, and components that destroy their object after a time. Objects are made
 * without naming an engine, so each test first enters an engine or creates a host. Tests of random
 * points replay the same seed in a separate GameRandom, which makes the number and order of draws
 * part of what is checked. Tests of delayed destruction step the host, since objects go only as
 * frames run.
 */
using System.Numerics;
using Harvest.Common;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Common;

public class SceneHelperTests
{
    /// <summary>
    /// Needs a current engine, so call it only after a host is created or an engine scope entered.
    /// </summary>
    private static Transform ParentWithChildren(int n)
    {
        var parent = new GameObject("parent");
        for (int i = 0; i < n; i++) _ = new GameObject("c" + i, parent.Transform);
        return parent.Transform;
    }

    [Fact]
    public void GetChildren_IsReadAsItIsWalked_InChildOrder()
    {
        using var scope = new Engine(seed: 1).Enter();
        var parent = ParentWithChildren(2);
        var children = parent.GetChildren();
        // Added after GetChildren was called but before its result is walked, so a list copied at
        // the call would miss it.
        _ = new GameObject("late", parent);
        Assert.Equal(new[] { "c0", "c1", "late" }, children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void DestroyChildren_KeepsChildrenUntilTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        var parent = ParentWithChildren(4);
        // Copied to an array first, because GetChildren reads the live children and would find
        // none after the destruction.
        var kids = parent.GetChildren().ToArray();
        parent.DestroyChildren();
        Assert.Equal(4, parent.ChildCount);
        Assert.All(kids, k => Assert.False(k.GameObject.IsDestroyed));
        host.Step();
        Assert.Equal(0, parent.ChildCount);
        Assert.All(kids, k => Assert.True(k.GameObject.IsDestroyed));
        Assert.False(parent.GameObject.IsDestroyed);
    }

    [Fact]
    public void DestroyImmediateChildren_RemovesEveryChildAtOnce()
    {
        using var scope = new Engine(seed: 1).Enter();
        var parent = ParentWithChildren(5);
        var kids = parent.GetChildren().ToArray();
        parent.DestroyImmediateChildren();
        Assert.Equal(0, parent.ChildCount);
        Assert.All(kids, k => Assert.True(k.GameObject.IsDestroyed));
    }

    private static LocalRectArea AreaUnder(Vector3 rootPosition, Vector3 center, Vector3 size, float yaw = 0f, float scale = 1f)
    {
        var root = new GameObject("area root").Transform;
        root.Position = rootPosition;
        root.LocalRotation = Rotation.Euler(0, yaw, 0);
        root.LocalScale = new Vector3(scale);
        return new LocalRectArea(root, center, size);
    }

    [Fact]
    public void WorldCenterAndWorldSize_FollowTheRootsPlacement()
    {
        using var scope = new Engine(seed: 1).Enter();
        var area = AreaUnder(new Vector3(10, 0, 0), new Vector3(1, 0, 0), new Vector3(4, 0, 2), yaw: 90, scale: 2);
        // The centre (1, 0, 0) is doubled to (2, 0, 0), turned by 90 degrees to (0, 0, -2), then
        // moved by the root's 10 in X.
        AssertNear(new Vector3(10, 0, -2), area.WorldCenter);
        // The size is turned and scaled like a direction, without the root's position: (4, 0, 2)
        // becomes (8, 0, 4), then (4, 0, -8). Components can therefore be negative.
        AssertNear(new Vector3(4, 0, -8), area.WorldSize);
    }

    [Fact]
    public void ChooseRandom_OfZeroSize_ReturnsCenter()
    {
        using var scope = new Engine(seed: 3).Enter();
        var area = AreaUnder(new Vector3(5, 1, 5), new Vector3(0.5f, 0.25f, -3), Vector3.Zero);
        // The result is in the root's local space, so the root's position (5, 1, 5) does not
        // appear in it.
        for (int i = 0; i < 20; i++) Assert.Equal(new Vector3(0.5f, 0.25f, -3), area.ChooseRandom());
    }

    [Fact]
    public void ChooseRandom_DrawsXThenYThenZ_EachFromItsClosedHalfExtent()
    {
        using var scope = new Engine(seed: 21).Enter();
        var reference = new GameRandom(21);
        var area = AreaUnder(Vector3.Zero, new Vector3(1, 2, 3), new Vector3(10, 4, 6));
        for (int i = 0; i < 100; i++)
        {
            // Arguments are evaluated left to right, so the reference draws X, Y, Z in that order.
            // Another order in ChooseRandom would pair the draws with the wrong extents.
            var expected = new Vector3(1, 2, 3) + new Vector3(reference.Range(-5f, 5f), reference.Range(-2f, 2f), reference.Range(-3f, 3f));
            Assert.Equal(expected, area.ChooseRandom());
        }
    }

    [Fact]
    public void ChooseRandomWorldAvoidXZ_AcceptsATargetExactlyAtTheDistance_AndIgnoresHeight()
    {
        var host = new HeadlessHost(seed: 8);
        var area = AreaUnder(new Vector3(2, 0, 2), Vector3.Zero, Vector3.Zero);
        // 3-4-5 triangle in XZ, far off in Y.
        var target = new Vector3(5, 100, 6);
        // The offsets 3 and 4 give a distance of exactly 5, which passes. Three draws mean that
        // this first candidate was taken, and that an area of zero size still draws for each axis.
        Assert.Equal(new Vector3(2, 0, 2), area.ChooseRandomWorldAvoidXZ(new[] { target }, 5f));
        AssertDraws(host, seed: 8, draws: 3);
    }

    [Fact]
    public void ChooseRandomWorldAvoidXZ_WithNoTargets_TakesTheFirstCandidate()
    {
        var host = new HeadlessHost(seed: 9);
        var area = AreaUnder(Vector3.Zero, Vector3.Zero, new Vector3(10, 0, 10));
        var reference = new GameRandom(9);
        // The Y range is empty but still uses up a draw; leaving it out would shift the Z value.
        var expected = new Vector3(reference.Range(-5f, 5f), reference.Range(0f, 0f), reference.Range(-5f, 5f));
        Assert.Equal(expected, area.ChooseRandomWorldAvoidXZ(Array.Empty<Vector3>(), 3f));
        AssertDraws(host, seed: 9, draws: 3);
    }

    [Fact]
    public void ChooseRandomWorldAvoidXZ_WithTheAreaCovered_GivesUpAfterExactly1000Candidates()
    {
        var host = new HeadlessHost(seed: 10);
        var area = AreaUnder(Vector3.Zero, Vector3.Zero, new Vector3(2, 0, 2));
        // No point of the area is more than about 1.41 from the origin, so the second target
        // rejects every candidate. The far target comes first to show that passing one is not
        // enough. The call still returns a point inside the area.
        var p = area.ChooseRandomWorldAvoidXZ(new[] { new Vector3(50, 0, 50), Vector3.Zero }, 10f);
        Assert.InRange(p.X, -1f, 1f);
        Assert.InRange(p.Z, -1f, 1f);
        AssertDraws(host, seed: 10, draws: 3 * LocalRectArea.AvoidAttempts);
    }

    [Fact]
    public void ChooseRandomWorldAvoidXZ_KeepsItsDistanceFromEveryTarget()
    {
        using var scope = new Engine(seed: 12).Enter();
        var area = AreaUnder(new Vector3(0, 0, 40), Vector3.Zero, new Vector3(20, 0, 20));
        // Three circles of radius 3 cover at most about 85 of the area's 400 square units, so a
        // free point is found long before the attempts run out.
        var targets = new[] { new Vector3(0, 0, 40), new Vector3(5, 0, 45), new Vector3(-6, 3, 35) };
        for (int i = 0; i < 200; i++)
        {
            var p = area.ChooseRandomWorldAvoidXZ(targets, 3f);
            foreach (var t in targets) Assert.True(Vector2.Distance(new(p.X, p.Z), new(t.X, t.Z)) >= 3f);
        }
    }

    /// <summary>Checks that the engine's source made exactly <paramref name="draws"/> float draws so far.</summary>
    private static void AssertDraws(HeadlessHost host, int seed, int draws)
    {
        var reference = new GameRandom(seed);
        for (int i = 0; i < draws; i++) _ = reference.Value;
        // Equal next values show that both sources stand at the same place in the sequence. The
        // comparison itself takes a draw from the engine, so make it the last use of the random
        // source in a test.
        Assert.Equal(reference.Value, host.Engine.Random.Value);
    }

    [Fact]
    public void DestroyAfter_DestroysItsObjectOnceLifeTimeHasPassed()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var obj = new GameObject("puff");
        obj.AddComponent<DestroyAfter>().lifeTime = 0.5f;
        // The checks fall at about 0.45 s and 0.55 s, three frames either side of the life time,
        // so frame rounding cannot decide them.
        host.RunFor(0.45f);
        Assert.False(obj.IsDestroyed);
        host.RunFor(0.1f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void SelfDestruct_WithZeroDuration_GoesOnTheFirstFrameTheClockHasAdvancedSinceItStarted()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var obj = new GameObject("spark");
        obj.AddComponent<SelfDestruct>().duration = 0f;
        host.Step();
        // On its first frame no time has passed since it started, and zero is not more than the
        // duration of zero.
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void SelfDestruct_WaitsWhileTheClockStands()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Engine.Clock.TimeScale = 0f;
        var obj = new GameObject("spark");
        obj.AddComponent<SelfDestruct>().duration = 0f;
        // The component starts during these frames with the clock standing still, so one running
        // frame afterwards is enough to end it.
        host.Step(30);
        Assert.False(obj.IsDestroyed);
        host.Engine.Clock.TimeScale = 1f;
        host.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void SelfDestruct_OnlyOnceMoreThanDurationHasPassed()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var obj = new GameObject("spark");
        obj.AddComponent<SelfDestruct>().duration = 0.21f;
        host.Step(13); // 12 frames (0.2 s) after its first frame
        Assert.False(obj.IsDestroyed);
        // The 14th frame is 13/60 s, about 0.217 s, after the first, and so the first one past
        // 0.21.
        host.Step();
        Assert.True(obj.IsDestroyed);
    }
}
