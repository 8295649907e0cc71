/*
 * Pins down the conventions of Rotation and Transform: a left-handed frame, Euler turns in Z, X, Y
 * order, and local values that combine up a parent chain. The rotation tests work on plain
 * quaternions, while the node tests build small hierarchies through Node inside a live engine.
 * Several of them read a world value before changing something above the node, because that first
 * read fills a cache which the change has to invalidate. Expected values are worked out by hand,
 * and compared within Eps where float rounding can enter.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform;

public class TransformTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by the angle between the two rotations, not by components, since q and -q have
    /// opposite components yet describe the same turn.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotation.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// No engine is passed to the GameObject, so a test has to enter an Engine scope or create a
    /// HeadlessHost before calling this.
    /// </summary>
    private static Transform Node(string name, Transform? parent = null) => new GameObject(name, parent).Transform;

    public static TheoryData<string, Vector3, Vector3, Vector3> TurnCases => new()
    {
        // A +Y turn takes +Z towards +X; +X tips +Z down; +Z rolls +X up.
        { "yaw 90", new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { "yaw 90 on right", new Vector3(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { "pitch 90", new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { "roll 90", new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // Z first, then X, then Y: the roll takes right to up, and a yaw after it leaves up as it is...
        { "roll then yaw", new Vector3(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        // ...and pitch takes forward down before the yaw, which leaves down as it is.
        { "pitch then yaw", new Vector3(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        // ...while a pitch after the roll tips that up towards +Z.
        { "roll then pitch", new Vector3(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void Euler_AppliesZThenXThenY_InTheLeftHandedFrame(string name, Vector3 euler, Vector3 input, Vector3 expected)
    {
        // The name only labels the case in the test output; the discard keeps it from counting as
        // an unused parameter.
        _ = name;
        AssertNear(expected, Vector3.Transform(input, Rotation.Euler(euler)), Eps);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-40, 170, -100)]
    [InlineData(80, 300, 5)]
    [InlineData(0, 0, 0)]
    [InlineData(90, 30, 20)]   // gimbal lock, looking straight down
    [InlineData(-90, 10, 50)]  // gimbal lock, looking straight up
    public void Euler_EqualsTheComposedAxisTurns_AndRoundTripsThroughEulerAngles(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        // A quaternion product applies its right factor first, so this order rolls about Z, then
        // pitches about X, then yaws about Y.
        var composed = Rotation.AngleAxis(y, Vector3.UnitY) * Rotation.AngleAxis(x, Vector3.UnitX) * Rotation.AngleAxis(z, Vector3.UnitZ);
        SameRotation(composed, q);

        using var scope = new Engine(seed: 1).Enter();
        var t = Node("n");
        t.LocalEulerAngles = new Vector3(x, y, z);
        // The angles read back may differ from those written, so the rotations are compared
        // instead. In gimbal lock only a combination of yaw and roll is fixed: (90, 30, 20) is the
        // same rotation as (90, 10, 0).
        SameRotation(q, Rotation.Euler(t.LocalEulerAngles));
        var e = t.LocalEulerAngles;
        // Negative input has to come back wrapped: -40 is outside the range, while 320 names the
        // same angle. Both ends, 0 and 360, are accepted.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 2, 3)]
    [InlineData(0, 1, 0)]   // straight up: any right axis will do, but it must be a proper rotation
    [InlineData(0, -5, 0)]
    public void LookRotation_PointsForwardAlongTheDirection_WithUpLeaningToUp(float x, float y, float z)
    {
        // The inputs are not unit length, and forward can only be compared with the direction once
        // that is normalized: (0, -5, 0) becomes (0, -1, 0).
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = Rotation.LookRotation(dir, Vector3.UnitY);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        AssertNear(dir, forward, Eps);
        Assert.True(MathF.Abs(Vector3.Dot(up, forward)) < Eps);
        // Left-handed: right = up × forward.
        AssertNear(Vector3.Cross(up, forward), right, Eps);
        // Straight up or down, the direction is parallel to the up hint, which then no longer
        // fixes the heading, so the lean and roll checks are left out. For (1, 2, 3) the
        // normalized Y is about 0.53 and they run.
        if (MathF.Abs(dir.Y) < 0.99f)
        {
            Assert.True(up.Y > 0f);
            Assert.True(MathF.Abs(right.Y) < Eps); // no roll
        }
    }

    [Fact]
    public void LookRotation_AlongX_IsAQuarterYaw()
    {
        // Called without an up vector, the result still has to keep +Y up, as a pure yaw does.
        SameRotation(Rotation.Euler(0, 90, 0), Rotation.LookRotation(Vector3.UnitX));
    }

    [Fact]
    public void WorldAndLocalValues_RoundTripThroughAParentChain()
    {
        using var scope = new Engine(seed: 1).Enter();
        var a = Node("a");
        a.LocalPosition = new Vector3(10, 0, 0);
        a.LocalRotation = Rotation.Euler(0, 90, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = Node("b", a);
        b.LocalPosition = new Vector3(0, 0, 1);

        // One unit forward under a parent turned +90° about Y and scaled by 2 is two units towards +X.
        AssertNear(new Vector3(12, 0, 0), b.Position, Eps);
        // The child has no rotation of its own, so its world rotation is the parent's.
        SameRotation(Rotation.Euler(0, 90, 0), b.WorldRotation);

        b.Position = new Vector3(10, 4, -6);
        AssertNear(new Vector3(10, 4, -6), b.Position, Eps);
        // The world offset from the parent is (0, 4, -6). Undoing the +90° yaw takes -Z to +X,
        // giving (6, 4, 0), and dividing by the scale of 2 leaves (3, 2, 0).
        AssertNear(new Vector3(3, 2, 0), b.LocalPosition, Eps);

        var wanted = Rotation.Euler(0, 30, 0);
        b.WorldRotation = wanted;
        SameRotation(wanted, b.WorldRotation);
        // The setter stores the rotation relative to the parent: a world yaw of 30° under a parent
        // yaw of 90° is 30 - 90 = -60°.
        SameRotation(Rotation.Euler(0, -60, 0), b.LocalRotation);
    }

    [Fact]
    public void MovingAParent_MovesItsChildrenAndGrandchildren()
    {
        using var scope = new Engine(seed: 1).Enter();
        var a = Node("a");
        var b = Node("b", a);
        var c = Node("c", b);
        c.LocalPosition = new Vector3(1, 0, 0);
        _ = c.Position; // cache the world placement before the parent moves
        a.Position = new Vector3(0, 5, 0);
        // The roll takes c's offset from +X to +Y, so c ends one unit above a: 5 + 1 = 6.
        b.LocalRotation = Rotation.Euler(0, 0, 90);
        AssertNear(new Vector3(0, 6, 0), c.Position, Eps);
        // The assertion above has read the world position again, so this second move checks that a
        // refreshed cache is dropped too: 7 + 1 = 8.
        a.Position = new Vector3(0, 7, 0);
        AssertNear(new Vector3(0, 8, 0), c.Position, Eps);
    }

    [Fact]
    public void TransformPointAndInverse_AreInverses_AndVectorIgnoresTranslation()
    {
        using var scope = new Engine(seed: 1).Enter();
        var a = Node("a");
        a.Position = new Vector3(1, 2, 3);
        a.LocalRotation = Rotation.Euler(20, 45, -10);
        // An uneven scale above a turned child gives a sheared world matrix. Its inverse can't be
        // had by undoing one position, rotation and scale, which makes this a harder case than
        // uniform scale.
        a.LocalScale = new Vector3(1, 3, 0.5f);
        var b = Node("b", a);
        b.LocalPosition = new Vector3(-2, 0, 4);
        b.LocalRotation = Rotation.Euler(0, -30, 0);

        var p = new Vector3(0.3f, -1.2f, 5f);
        AssertNear(p, b.InverseTransformPoint(b.TransformPoint(p)), Eps);
        AssertNear(p, b.TransformPoint(b.InverseTransformPoint(p)), Eps);
        AssertNear(b.Position, b.TransformPoint(Vector3.Zero), Eps);
        // A vector is the difference of two points, so the translation cancels out while rotation
        // and scale remain.
        AssertNear(b.TransformPoint(p) - b.TransformPoint(Vector3.Zero), b.TransformVector(p), Eps);
        AssertNear(p, b.InverseTransformVector(b.TransformVector(p)), Eps);
        // Directions keep their length, scale does not apply to them.
        Assert.Equal(1f, b.TransformDirection(Vector3.UnitZ).Length(), 3);
        AssertNear(b.Forward, b.TransformDirection(Vector3.UnitZ), Eps);
    }

    [Fact]
    public void NestedScale_Multiplies_AndAppliesToChildOffsets()
    {
        using var scope = new Engine(seed: 1).Enter();
        var a = Node("a");
        a.LocalScale = new Vector3(2, 3, 4);
        var b = Node("b", a);
        b.LocalScale = new Vector3(0.5f, 2, 1);
        b.LocalPosition = new Vector3(1, 1, 1);
        var c = Node("c", b);
        c.LocalPosition = new Vector3(1, 1, 1);
        // With no rotation in the chain, scales multiply axis by axis: (2 × 0.5, 3 × 2, 4 × 1).
        AssertNear(new Vector3(1, 6, 4), b.LossyScale, Eps);
        AssertNear(new Vector3(2, 3, 4), b.Position, Eps);
        // The offset of c is stretched by the combined scale (1, 6, 4) and added to b's position
        // (2, 3, 4).
        AssertNear(new Vector3(3, 9, 8), c.Position, Eps);
    }

    // The world scale is kept with the world matrix: every change above a node that was read before must reach it.
    public static TheoryData<string, Vector3> ScaleChangeCases => new()
    {
        { "grandparent rescaled", new Vector3(3, 12, 4) },
        { "parent rescaled", new Vector3(2, 1.5f, 4) },
        { "child rescaled", new Vector3(4, 6, 0) },
        { "moved under another root", new Vector3(-1, 4, 1) },
        { "made a root", new Vector3(1, 6, 4) },
        { "built values restored", new Vector3(1, 6, 4) },
    };

    /// <summary>
    /// Each case changes something after the inverse was first read, then maps a point out and
    /// back. "nothing" matches no branch of the switch and checks that the remembered inverse is
    /// right when reused.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("grandparent rescaled")]
    [InlineData("node moved itself")]
    [InlineData("moved under another root")]
    [InlineData("built values restored")]
    public void InverseTransformPoint_FollowsEveryChangeAboveANodeReadBefore(string change)
    {
        using var scope = new Engine(seed: 1).Enter();
        var a = Node("a");
        a.LocalScale = new Vector3(2, 3, 4);
        var b = Node("b", a);
        b.LocalPosition = new Vector3(1, 2, 3);
        b.LocalRotation = Rotation.Euler(10, 20, 30);
        var c = Node("c", b);
        c.LocalPosition = new Vector3(-1, 0.5f, 2);
        var other = Node("other");
        other.LocalPosition = new Vector3(7, 0, 0);
        // Has to run while c still holds its starting values, since the restoring case returns to
        // them through RestoreBuilt.
        c.RememberBuilt();
        var p = new Vector3(0.3f, -2, 5);
        _ = c.InverseTransformPoint(p); // the inverse is now known

        switch (change)
        {
            case "parent moved": b.Position += new Vector3(0, 4, 0); break;
            case "parent turned": b.LocalRotation = Rotation.Euler(0, 90, 0); break;
            case "grandparent rescaled": a.LocalScale = new Vector3(1, 1, 0.5f); break;
            case "node moved itself": c.LocalPosition = new Vector3(3, 3, 3); break;
            case "moved under another root": c.SetParent(other, worldPositionStays: false); break;
            // The read between the move and the restore makes c remember an inverse for the moved
            // placement, so the restore itself has to invalidate it.
            case "built values restored": c.LocalPosition = Vector3.Zero; _ = c.InverseTransformPoint(p); c.RestoreBuilt(); break;
        }
        // A stale inverse would show up here. In "node moved itself" c goes from (-1, 0.5, 2) to
        // (3, 3, 3), so an old inverse would return p shifted by (4, 2.5, 1).
        AssertNear(p, c.InverseTransformPoint(c.TransformPoint(p)), Eps);
        AssertNear(p, c.TransformPoint(c.InverseTransformPoint(p)), Eps);
    }

    /// <summary>
    /// Exact equality works here because the chain has no rotation and the scales are small numbers
    /// that floats hold exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScaleChangeCases))]
    public void LossyScale_FollowsEveryChangeAboveANodeReadBefore(string change, Vector3 expected)
    {
        using var scope = new Engine(seed: 1).Enter();
        var a = Node("a");
        a.LocalScale = new Vector3(2, 3, 4);
        var b = Node("b", a);
        b.LocalScale = new Vector3(0.5f, 2, 1);
        var c = Node("c", b);
        var other = Node("other");
        other.LocalScale = new Vector3(-1, 2, 0.25f);
        c.RememberBuilt();
        // These reads matter as much as the checks: they make c and b hold a world scale that the
        // change below has to replace.
        Assert.Equal(new Vector3(1, 6, 4), c.LossyScale);
        Assert.Equal(new Vector3(1, 6, 4), b.LossyScale);

        switch (change)
        {
            // Gives (6 × 0.5, 6 × 2, 4 × 1) = (3, 12, 4) at c, two levels below the change.
            case "grandparent rescaled": a.LocalScale = new Vector3(6, 6, 4); break;
            case "parent rescaled": b.LocalScale = new Vector3(1, 0.5f, 1); break;
            case "child rescaled": c.LocalScale = new Vector3(4, 1, 0); break;
            // Without keeping the world placement, c's scale simply multiplies with the new
            // parent's: (-1 × 1, 2 × 2, 0.25 × 4) = (-1, 4, 1).
            case "moved under another root": c.SetParent(other, worldPositionStays: false); c.LocalScale = new Vector3(1, 2, 4); break;
            // The world scale has to survive losing the parents, so it moves into c's own local
            // scale.
            case "made a root": c.SetParent(null, worldPositionStays: true); break;
            // Reading the scale at 9 puts a wrong value in the cache first, so a restore that
            // didn't invalidate it would fail.
            case "built values restored": c.LocalScale = new Vector3(9, 9, 9); _ = c.LossyScale; c.RestoreBuilt(); break;
        }
        Assert.Equal(expected, c.LossyScale);
    }

    [Fact]
    public void SetParent_KeepingWorldPlacement_ChangesLocalValues()
    {
        using var scope = new Engine(seed: 1).Enter();
        var parent = Node("parent");
        parent.Position = new Vector3(5, 0, 5);
        parent.LocalRotation = Rotation.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = Node("child");
        child.Position = new Vector3(1, 2, 3);
        child.LocalRotation = Rotation.Euler(0, 45, 0);

        child.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), child.Position, Eps);
        SameRotation(Rotation.Euler(0, 45, 0), child.WorldRotation);
        AssertNear(Vector3.One, child.LossyScale, Eps);
        // Under a parent scaled by 2, the child needs a local scale of 1 / 2 to keep a world scale
        // of 1.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale, Eps);

        // Detaching has to fold the parent's placement back into the local values, which for a
        // root equal the world values.
        child.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), child.Position, Eps);
        AssertNear(Vector3.One, child.LocalScale, Eps);
    }

    [Fact]
    public void SetParent_ResettingWorldPlacement_KeepsLocalValues()
    {
        // The host stands in for the engine scope used elsewhere, because this test also inspects
        // the engine's list of roots.
        var host = new HeadlessHost();
        var parent = Node("parent");
        parent.Position = new Vector3(5, 0, 5);
        parent.LocalRotation = Rotation.Euler(0, 90, 0);
        var child = Node("child");
        child.LocalPosition = new Vector3(0, 0, 2);

        child.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(0, 0, 2), child.LocalPosition, Eps);
        // The kept offset of two units along +Z is turned to +X by the parent's yaw, so the child
        // lands at 5 + 2 = 7.
        AssertNear(new Vector3(7, 0, 5), child.Position, Eps);
        Assert.Equal(parent, child.Parent);
        Assert.DoesNotContain(child.GameObject, host.Engine.Roots);
        Assert.Equal(child, parent.GetChild(0));
    }

    [Fact]
    public void SetParent_UnderItsOwnDescendant_IsRefused()
    {
        using var scope = new Engine(seed: 1).Enter();
        var a = Node("a");
        var b = Node("b", a);
        // Accepting this would close the parent chain into a loop, and a walk up it would not end.
        // The null check after it shows that the refused call left a unparented.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Null(a.Parent);
    }

    [Fact]
    public void LookAt_TurnsForwardTowardsThePoint()
    {
        using var scope = new Engine(seed: 1).Enter();
        var t = Node("eye");
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        AssertNear(Vector3.UnitZ, t.Forward, Eps);
        // The target is (-10, 0, 0) away from the eye, so forward becomes -X. Right is up ×
        // forward, which is +Z here.
        t.LookAt(new Vector3(-9, 1, 1));
        AssertNear(-Vector3.UnitX, t.Forward, Eps);
        AssertNear(Vector3.UnitZ, t.Right, Eps);
    }
}
