/*
 * Tests what happens to crops and barrels once the harvester hits them. Each test builds a small
 * field through OneCrop or Barrel, calls Collided directly with a hit direction, and then advances
 * the scene's own clock to look at chosen moments. Crops are checked for their fall, flattening,
 * score and removal; barrels for the blast that ends the run. Expected values depend on elapsed
 * time since the hit, so the number and size of the steps before each assertion matter.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Fields;
using Harvest.Objects;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;
using Harvest.Tests.Fields;

namespace Harvest.Tests.Objects;

public class CollidableTests
{

    /// <summary>
    /// Each row gives a hit direction, then where the local up axis and the local front axis must
    /// end. For a hit along (0, 0, 1), up becomes (0, 0, 1) and front becomes (-1, 0, 0). Checking
    /// two axes pins the whole rotation, since one alone would leave the spin around it open.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f, 0f, 0f, -1f, 1f, 0f, 0f)]
    public void FallRot_LaysTheTopAlongTheHit_AndTheFrontAQuarterTurnLeft(float dx, float dy, float dz, float ux, float uy, float uz, float fx, float fy, float fz)
    {
        var q = CombineCollidable.fallRot(new Vector3(dx, dy, dz));
        AssertNear(new Vector3(ux, uy, uz), Vector3.Transform(Vector3.UnitY, q));
        AssertNear(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
    }

    /// <summary>
    /// Builds a 1 by 1 farm with a constant roll count of 1, and Assert.Single stops the test early
    /// if that does not give exactly one crop. Rotation and scale are reset to identity and one, so
    /// expected poses can be computed from a known start.
    /// </summary>
    private static (FieldScene s, Field f, Crop crop) OneCrop(float fallDownTime, float afterFallDelay)
    {
        var s = new FieldScene();
        s.Field.hayRollCount = Curve.Constant(1f);
        var f = s.Populate(s.Theme(new WorldLayout { name = "one", farmSize = new Vector2(1, 1), combineCenter = new Vector2(0, -3), combineSize = new Vector2(1, 1) }));
        var crop = Assert.Single(f.crops);
        crop.fallDownTime = fallDownTime;
        crop.afterFallDelay = afterFallDelay;
        crop.Transform.WorldRotation = Quaternion.Identity;
        crop.Transform.LocalScale = Vector3.One;
        return (s, f, crop);
    }

    /// <summary>
    /// The fall lasts 0.5 s, so 5 frames of 0.05 s are half of it. Height follows that half
    /// directly, while rotation uses its square, 0.5 * 0.5 = 0.25, which is the ease-in. Removal is
    /// due at 0.5 + 0.2 = 0.7 s, hence the checks at 0.65 s and 0.75 s.
    /// </summary>
    [Fact]
    public void Crop_FallsWithAnEaseIn_FlattensLinearly_AndGoesAfterItsDelay()
    {
        var (s, _, crop) = OneCrop(0.5f, 0.2f);
        s.Host.FrameTime = 0.05f;
        crop.Collided(Vector3.UnitZ);
        var target = CombineCollidable.fallRot(Vector3.UnitZ);

        s.Step(5); // t = 0.25
        var expected = Quaternion.Lerp(Quaternion.Identity, target, 0.25f);
        Assert.True(Rotation.Angle(expected, crop.Transform.WorldRotation) < 0.5f);
        Assert.Equal(MathUtil.Lerp(1f, CombineCollidable.FlatScaleY, 0.5f), crop.Transform.LocalScale.Y, 3);
        // Exact equality, because flattening must leave the width untouched.
        Assert.Equal(1f, crop.Transform.LocalScale.X);

        s.Step(6); // t = 0.55: fallen, flat, waiting
        Assert.Equal(CombineCollidable.FlatScaleY, crop.Transform.LocalScale.Y);
        Assert.False(crop.IsDestroyed);
        // Not snapped to the lying rotation: the last step was short of it.
        Assert.True(Rotation.Angle(target, crop.Transform.WorldRotation) > 0.1f);

        s.RunFor(0.1f); // 0.65 s after the hit
        Assert.False(crop.IsDestroyed);
        s.RunFor(0.1f);
        Assert.True(crop.IsDestroyed);
    }

    /// <summary>
    /// The second hit comes from another direction before any time passes. Keeping the same
    /// sequence object shows that it neither restarts nor redirects the fall. The score and the
    /// field's crop list are already updated inside the call, without waiting for a step.
    /// </summary>
    [Fact]
    public void Crop_HitTwice_FallsOnce_IsCountedOnce_AndIsDestroyedOnce()
    {
        var (s, f, crop) = OneCrop(0.2f, 0.1f);
        crop.Collided(Vector3.UnitX);
        var first = crop.fallSequence;
        crop.Collided(Vector3.UnitZ);
        Assert.Same(first, crop.fallSequence);
        Assert.Equal(1, s.SavedScore);
        Assert.Empty(f.crops);
        s.RunFor(0.5f);
        Assert.True(crop.IsDestroyed);
    }

    [Fact]
    public void Crop_OnceCut_LeavesThePhysics_WhileItFalls()
    {
        int cropLayer = PhysicsSettings.LayerBit(PhysicsSettings.CropLayer);
        var (s, _, crop) = OneCrop(0.5f, 0.2f);
        s.Step();
        var near = new List<Collider>();
        // Finding the crop here first gives the later count of zero its meaning: the same sphere
        // and layer mask did reach it before the cut.
        Assert.Equal(1, s.Engine.Physics.OverlapSphere(crop.Transform.Position + new Vector3(0f, 0.4f, 0f), 0.3f, near, cropLayer));
        crop.Collided(Vector3.UnitZ);
        s.Step(3);
        // The crop must still exist at this point, otherwise the empty overlap would merely show
        // that it had been destroyed.
        Assert.False(crop.IsDestroyed);
        near.Clear();
        Assert.Equal(0, s.Engine.Physics.OverlapSphere(crop.Transform.Position + new Vector3(0f, 0.4f, 0f), 0.3f, near, cropLayer));
    }

    /// <summary>
    /// With a fall time of 0 there is no interval to animate over: the crop is flat before the
    /// first step and keeps its rotation. The delay of 0.1 s still applies before it is destroyed.
    /// </summary>
    [Fact]
    public void Crop_WithNoFallTime_FlattensAtOnce()
    {
        var (s, _, crop) = OneCrop(0f, 0.1f);
        crop.Collided(Vector3.UnitZ);
        Assert.Equal(CombineCollidable.FlatScaleY, crop.Transform.LocalScale.Y);
        Assert.Equal(Quaternion.Identity, crop.Transform.WorldRotation);
        s.RunFor(0.2f);
        Assert.True(crop.IsDestroyed);
    }

    /// <summary>
    /// Builds an 8 by 8 farm with a single obstacle at (2, 2) and fails at once if the field does
    /// not hold exactly one.
    /// </summary>
    private static (FieldScene s, Field f, Obstacle barrel) Barrel()
    {
        var s = new FieldScene();
        var layout = new WorldLayout { name = "barrels", farmSize = new Vector2(8, 8), combineCenter = new Vector2(0, -6), combineSize = new Vector2(2, 1), obstacles = [new Vector2(2, 2)] };
        var f = s.Populate(s.Theme(layout));
        return (s, f, Assert.Single(f.Obstacles));
    }

    /// <summary>
    /// The hit acts in two stages. Collided itself stops the harvester and starts the clip, with no
    /// smoke and no popup yet; particles and popup arrive around BlastTime. The barrel outlives the
    /// blast, and the last two checks place its removal roughly 0.95 to 1.1 s after BlastTime.
    /// </summary>
    [Fact]
    public void Barrel_Hit_StopsTheHarvester_PlaysItsBlast_AndTheBlastEndsTheRun()
    {
        var (s, f, barrel) = Barrel();
        s.Step();
        var animation = barrel.GetComponent<Animation>()!;
        var blast = barrel.GetComponent<BarrelExplosion>()!;
        barrel.Collided(Vector3.UnitZ);

        Assert.True(f.combine!.stopped);
        Assert.True(animation.IsPlaying(BarrelExplosion.ClipName));
        Assert.Same(barrel, blast.obstacle);
        Assert.Same(s.Game, blast.game);
        Assert.Equal(0, blast.smoke!.ParticleCount);
        Assert.False(s.Ui.die.GameObject.ActiveSelf);

        s.RunFor(FieldTemplates.BlastTime + 0.05f);
        Assert.Equal(blast.smokeAmount, blast.smoke.ParticleCount);
        Assert.Equal(blast.fireAmount, blast.fire!.ParticleCount);
        Assert.True(s.Ui.die.GameObject.ActiveSelf);

        s.RunFor(0.9f);
        Assert.False(barrel.IsDestroyed);
        s.RunFor(0.15f);
        Assert.True(barrel.IsDestroyed);
    }

    [Fact]
    public void Barrel_HitAgainWhileBlasting_RestartsTheBlast_ButNotItsFall()
    {
        var (s, f, barrel) = Barrel();
        barrel.fall = true;
        barrel.fallDownTime = 1f;
        s.Step();
        barrel.Collided(Vector3.UnitZ);
        var fall = barrel.fallSequence;
        s.RunFor(0.3f);
        // Cleared by hand so that the later assertion can prove the second hit stops the harvester
        // again.
        f.combine!.stopped = false;
        barrel.Collided(Vector3.UnitX);
        Assert.Same(fall, barrel.fallSequence);
        Assert.True(f.combine.stopped);
        var state = barrel.GetComponent<Animation>()![BarrelExplosion.ClipName]!;
        // The clip had run for 0.3 s, so a time near zero means it was started over.
        Assert.True(state.Time < 0.01f);
    }

    [Fact]
    public void Barrel_ThatNeitherFallsNorShrinks_StaysAsItWas_UntilItGoes()
    {
        var (s, _, barrel) = Barrel();
        s.Step();
        var rotation = barrel.Transform.WorldRotation;
        var scale = barrel.Transform.LocalScale;
        barrel.Collided(Vector3.UnitZ);
        s.RunFor(1f);
        Assert.Equal(rotation, barrel.Transform.WorldRotation);
        Assert.Equal(scale, barrel.Transform.LocalScale);
    }
}
