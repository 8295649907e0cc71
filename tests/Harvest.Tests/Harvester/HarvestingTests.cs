/*
 * Exercises the harvester's cutting cycle, its bales, its blade and its contact with gimmicks on
 * an otherwise empty scene. Most tests call Harvest, Touch or SendTriggerEnter directly instead of
 * driving into things, so the number and moment of cuts are exact. Game time moves only when a
 * test steps or runs the rig's host, which is what lets the idle wait expire, effects die away and
 * bodies react. With the default twelve crops and three bales, four cuts fill one bale, and many
 * of the expected values rest on that ratio.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Harvester;

public class HarvestingTests
{
    /// <summary>
    /// Idle wait in seconds given to the harvester. The timing tests run to 0.05 s before and after
    /// it, which is wider than the 0.01 s frame and so tolerates the frame on which the wait ends.
    /// </summary>
    private const float DetachTime = 1.5f;

    /// <summary>
    /// The detach time is set through the author callback, which the rig invokes before its first
    /// frame, so the harvester never runs a frame with another value.
    /// </summary>
    private static HarvesterRig Rig(int crops = 12, int bales = 3) =>
        new(frameTime: 0.01f, totalCrops: crops, bales: bales, author: c => c.detachTime = DetachTime);

    private static string DetachClip(HarvesterRig rig) => rig.Audio.detach!.Name;

    [Fact]
    public void Cuts_GrowTheBale_AndTheLastCropOfABaleDetachesItAtOnce()
    {
        var rig = Rig(12, 3);
        var c = rig.Combine;
        var first = c.roll!;
        // Fill after one, two and three of the four cuts that make a bale: 1/4, 2/4 and 3/4.
        float[] fills = [0.25f, 0.5f, 0.75f];
        foreach (var fill in fills)
        {
            c.Harvest();
            Assert.Equal(rig.ScaleFor(fill), first.Transform.LocalScale.X, 4);
            Assert.Equal(rig.ScaleFor(fill), first.Transform.LocalScale.Y, 4);
            // The collecting sound climbs linearly with the fill between its two pitch limits, so
            // at a fill of 0.5 it is midway between them.
            Assert.Equal(rig.Audio.collectPitchMin + (rig.Audio.collectPitchMax - rig.Audio.collectPitchMin) * fill,
                rig.Audio.collectAmountSFX!.Pitch, 4);
            Assert.Empty(rig.DetachedBales);
        }

        // The fourth cut brings the fill to 1. No frame is run before the checks below, which
        // proves that detaching, resetting the count and hanging up a new bale all happen inside
        // this call.
        c.Harvest();

        Assert.Equal(new[] { first }, rig.DetachedBales);
        Assert.True(first.detached);
        Assert.Equal(rig.ScaleFor(1f), first.Transform.LocalScale.X, 4);
        Assert.Equal(0, c.harvPoint);
        Assert.NotSame(first, c.roll);
        Assert.Same(c.rollRoot, c.roll!.Transform.Parent);
        Assert.Equal(rig.ScaleFor(0f), c.roll.Transform.LocalScale.X, 4);
        Assert.Equal(1f, rig.Audio.collectAmountSFX!.Pitch, 4);
        Assert.Equal(1, rig.SoundsOf(DetachClip(rig)));
        Assert.Equal(120, c.burstGrass!.ParticleCount);
        rig.Host.RunFor(0.2f); // the first pulse of a run waits until 0.1 s of game time
        Assert.Equal(1, rig.HeavyPulses);
    }

    [Fact]
    public void DetachedBale_KeepsItsWorldPlace_AndIsLaunchedOnTheHayLayer()
    {
        var rig = Rig(12, 3);
        var c = rig.Combine;
        for (int i = 0; i < 3; i++) c.Harvest();
        // The reference is taken at three quarters full, because the completing cut replaces
        // c.roll with a new bale.
        var bale = c.roll!;
        var place = bale.Transform.Position;

        c.Harvest();

        Assert.Same(rig.HayRoot, bale.Transform.Parent);
        // Moving to another parent must not shift the bale in the world, or it would visibly jump
        // as it drops off the harvester.
        Assert.True(Vector3.Distance(place, bale.Transform.Position) < 1e-4f);
        Assert.Equal(PhysicsSettings.NameToLayer("hay"), bale.GameObject.Layer);
        Assert.False(bale.GetComponent<Collider>()!.IsTrigger);
        var body = bale.GetComponent<Rigidbody>()!;
        Assert.True(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        // The component that held the bale in place is looked for after a frame has passed, since
        // a destroyed component may linger until the frame ends.
        rig.Host.Step();
        Assert.Null(bale.GetComponent<Harvest.Cameras.FixedTransform>());
    }

    [Fact]
    public void IdleCutting_DetachesAHalfBale_DetachTimeAfterTheLastCut()
    {
        var rig = Rig(12, 3);
        var c = rig.Combine;
        c.Harvest();
        c.Harvest();
        var bale = c.roll!;

        // Checks at 1.45 s and 1.55 s bracket the 1.5 s wait. Both cuts were made at the same game
        // time, so the wait counts from there.
        rig.Host.RunFor(DetachTime - 0.05f);
        Assert.Empty(rig.DetachedBales);
        rig.Host.RunFor(0.1f);

        Assert.Equal(new[] { bale }, rig.DetachedBales);
        // The dropped bale keeps the size it had reached, two cuts out of four, and is not grown
        // to full size on the way out.
        Assert.Equal(rig.ScaleFor(0.5f), bale.Transform.LocalScale.X, 4);
        Assert.Equal(0, c.harvPoint);
        Assert.NotSame(bale, c.roll);
        Assert.Equal(1, rig.SoundsOf(DetachClip(rig)));
    }

    /// <summary>
    /// Completing a bale does not cancel the wait its last cut started. 1.5 s later that wait
    /// detaches whatever hangs on the harvester, here a bale with no cuts in it, with the same
    /// sound, pulse and burst as a full one.
    /// </summary>
    [Fact]
    public void CompletingCut_LeavesItsIdleWaitRunning_WhichThenDropsTheNewEmptyBale()
    {
        var rig = Rig(12, 3);
        var c = rig.Combine;
        for (int i = 0; i < 4; i++) c.Harvest();
        var empty = c.roll!;
        Assert.Single(rig.DetachedBales);

        rig.Host.RunFor(DetachTime - 0.05f);
        Assert.Single(rig.DetachedBales);
        Assert.Equal(0, c.burstGrass!.ParticleCount); // the first burst has died away
        rig.Host.RunFor(0.1f);

        Assert.Equal(2, rig.DetachedBales.Length);
        Assert.Same(empty, rig.DetachedBales[1]);
        Assert.Equal(rig.ScaleFor(0f), empty.Transform.LocalScale.X, 4);
        Assert.Equal(2, rig.SoundsOf(DetachClip(rig)));
        Assert.Equal(2, rig.HeavyPulses);
        Assert.Equal(120, c.burstGrass.ParticleCount);
        Assert.NotSame(empty, c.roll);

        // Nothing else is pending: no more bales drop.
        rig.Host.RunFor(3 * DetachTime);
        // A further 4.5 s would cover three more waits, so an unchanged count shows that an idle
        // drop does not start another wait.
        Assert.Equal(2, rig.DetachedBales.Length);
    }

    /// <summary>
    /// Cuts fall at 0 s and 0.9 s. The first wait would end at 1.5 s, yet nothing has dropped at
    /// 1.8 s; the second ends at 2.4 s, and one bale is there at 2.55 s.
    /// </summary>
    [Fact]
    public void EveryCut_RestartsTheIdleWait_SoOnlyTheLastCutsWaitFires()
    {
        var rig = Rig(12, 3);
        var c = rig.Combine;
        c.Harvest();
        rig.Host.RunFor(DetachTime * 0.6f);
        c.Harvest();
        rig.Host.RunFor(DetachTime * 0.6f);
        Assert.Empty(rig.DetachedBales); // the first cut's wait would have fired by now
        rig.Host.RunFor(DetachTime * 0.5f);
        Assert.Single(rig.DetachedBales);
        rig.Host.RunFor(DetachTime * 2f);
        Assert.Single(rig.DetachedBales);
    }

    [Fact]
    public void Cut_FeedsTheSoundsOfTheAudioManager()
    {
        var rig = Rig(12, 3);
        rig.Combine.Harvest();
        Assert.True(rig.Audio.IsCutting);
        Assert.Equal(1f, rig.Audio.continuousGrass!.Volume);
        Assert.Equal(0.5f, rig.Audio.collectAmountSFX!.Volume);
        // Matched by prefix, so the test does not depend on which of the snip clips was played.
        Assert.Equal(1, rig.Engine.Audio.Started.Count(s => s.ClipName.StartsWith("grass-snip", StringComparison.Ordinal)));
    }

    [Fact]
    public void LastCropOfTheField_CompletesTheLastBale()
    {
        var rig = Rig(9, 3);
        // Nine crops over three bales make three cuts a bale. No time passes between the cuts, so
        // the idle wait cannot add a bale and all three must come from filling up.
        for (int i = 0; i < 9; i++) rig.Combine.Harvest();
        Assert.Equal(3, rig.DetachedBales.Length);
        Assert.All(rig.DetachedBales, b => Assert.Equal(rig.ScaleFor(1f), b.Transform.LocalScale.X, 4));
    }

    [Fact]
    public void FieldWithoutBales_CountsCutsWithoutEverFillingABale()
    {
        // Zero crops over zero bales has no meaningful cuts-per-bale figure. The fill must stay at
        // 0 here, since a NaN would spread into the bale's scale.
        var rig = Rig(0, 0);
        rig.Combine.Harvest();
        Assert.Equal(0f, rig.Combine.RollSize);
        Assert.Equal(rig.ScaleFor(0f), rig.Combine.roll!.Transform.LocalScale.X, 4);
        Assert.Empty(rig.DetachedBales);
    }

    // ---- The bale -------------------------------------------------------------------------------------

    [Fact]
    public void SetSize_ScalesByTheFill_RollsTheModel_AndDoesNothingOnceDetached()
    {
        var rig = Rig();
        var bale = rig.Combine.roll!;
        var model = bale.model!;
        // Kept to measure how far the model turns in the single SetSize call that follows.
        var turned = model.LocalRotation;
        bale.SetSize(0.5f);
        Assert.Equal(rig.ScaleFor(0.5f), bale.Transform.LocalScale.Y, 4);
        // Z follows its own curve instead of the linear scale used for X and Y, so the bale's
        // length can grow differently from its thickness.
        Assert.Equal(bale.zScaleCurve.Evaluate(0.5f), bale.Transform.LocalScale.Z, 4);
        Assert.Equal(3.25f, Rotation.Angle(turned, model.LocalRotation), 2);

        bale.SetSize(2f); // clamped for X and Y
        Assert.Equal(rig.ScaleFor(1f), bale.Transform.LocalScale.X, 4);

        // Detaches the bale itself, without going through the harvester, so the unchanged scale
        // and rotation below come from the bale's own state.
        bale.Detach(Quaternion.Identity);
        var scale = bale.Transform.LocalScale;
        var rotation = model.LocalRotation;
        bale.SetSize(0.1f);
        Assert.Equal(scale, bale.Transform.LocalScale);
        Assert.Equal(rotation, model.LocalRotation);
    }

    [Fact]
    public void Bale_PlaysItsLandingOnlyAtItsFirstGroundContact()
    {
        var rig = Rig();
        var bale = rig.Combine.roll!;
        var animation = bale.GetComponent<Animation>()!;
        Assert.NotNull(animation[HayRoll.LandClip]);
        rig.Combine.DetachRoll();

        // This collider keeps its default layer, so touching it must neither count as landing nor
        // use up the one landing the bale has.
        var other = new GameObject(rig.Engine, "fence").AddComponent<BoxCollider>();
        var ground = new GameObject(rig.Engine, "ground").AddComponent<BoxCollider>();
        ground.GameObject.Layer = PhysicsSettings.NameToLayer("ground");

        bale.Touch(new Collision(other));
        Assert.False(bale.Landed);
        Assert.False(animation.IsPlaying(HayRoll.LandClip));

        bale.Touch(new Collision(ground));
        Assert.True(bale.Landed);
        Assert.True(animation.IsPlaying(HayRoll.LandClip));

        // One second outlasts the landing clip. Only once it has ended can the next check tell a
        // clip that was not restarted from one still playing.
        rig.Host.RunFor(1f);
        Assert.False(animation.IsPlaying(HayRoll.LandClip));
        bale.Touch(new Collision(ground));
        Assert.False(animation.IsPlaying(HayRoll.LandClip));
    }

    // ---- The blade ------------------------------------------------------------------------------------

    /// <summary>Records every hit the blade reports.</summary>
    private sealed class HitRecorder : CombineCollidable
    {
        public readonly List<Vector3> Hits = new();
        public override void Collided(Vector3 dir) => Hits.Add(dir);
    }

    /// <summary>
    /// Builds a trigger collider with the given tag and puts the recorder on the same object, so a
    /// contact the blade accepts reaches the recorder, and one refused because of its tag leaves
    /// the list empty.
    /// </summary>
    private static (HitRecorder Target, Collider Collider) Target(HarvesterRig rig, string tag)
    {
        var obj = new GameObject(rig.Engine, "target") { Tag = tag };
        var collider = obj.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        return (obj.AddComponent<HitRecorder>(), collider);
    }

    [Theory]
    [InlineData(PhysicsSettings.CropTag, 1)]
    [InlineData(PhysicsSettings.ObstacleTag, 1)]
    [InlineData(PhysicsSettings.GimmickTag, 0)]
    [InlineData(PhysicsSettings.UntaggedTag, 0)]
    public void Blade_TellsOnlyCropsAndObstacles_WithTheHarvestersForward(string tag, int hits)
    {
        var rig = Rig();
        // A quarter turn about Y points the harvester's forward along +X. An X of 1 in the
        // recorded direction therefore proves that the harvester's own facing was passed on, not
        // the world's Z axis.
        rig.Combine.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        var blade = rig.Combine.GetComponentInChildren<CombineBlade>()!;
        var (target, collider) = Target(rig, tag);

        // Sent through the collider's trigger message, so the route from physics to the blade is
        // covered as well; the next tests call Touch directly.
        blade.GetComponent<Collider>()!.SendTriggerEnter(collider);

        Assert.Equal(hits, target.Hits.Count);
        if (hits > 0)
        {
            Assert.Equal(1f, target.Hits[0].X, 4);
            Assert.Same(rig.Combine, blade.Combine);
        }
    }

    [Fact]
    public void Blade_HitsEvenWhenTheHarvesterIsStopped()
    {
        var rig = Rig();
        // Stopping halts the harvester but not its blade, so a crop already in contact is still
        // told.
        rig.Combine.Stop();
        var blade = rig.Combine.GetComponentInChildren<CombineBlade>()!;
        var (target, collider) = Target(rig, PhysicsSettings.CropTag);
        blade.Touch(collider);
        Assert.Single(target.Hits);
    }

    [Fact]
    public void Blade_WithoutAHarvesterAbove_IgnoresContacts()
    {
        var rig = Rig();
        // Created with no parent, so there is no harvester to find and no facing to hand on. The
        // contact must be dropped without an exception.
        var loose = new GameObject(rig.Engine, "loose blade").AddComponent<CombineBlade>();
        var (target, collider) = Target(rig, PhysicsSettings.CropTag);
        loose.Touch(collider);
        Assert.Empty(target.Hits);
        Assert.Null(loose.Combine);
    }

    [Fact]
    public void Blade_OnlyEverTurnsAboutItsOwnZAxis()
    {
        var rig = Rig();
        var blade = rig.Combine.GetComponentInChildren<CombineBlade>()!;
        // X and Y are deliberately knocked off zero; one frame must clear both. Z stays at 30
        // because nothing has been cut in this rig.
        blade.Transform.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        rig.Host.Step();
        var euler = blade.Transform.LocalEulerAngles;
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(0f, euler.Y, 3);
        Assert.Equal(30f, euler.Z, 3);
    }

    // ---- Gimmicks -------------------------------------------------------------------------------------

    private sealed class GimmickRecorder : Component, ICollidableGimmick
    {
        /// <summary>
        /// Entries combine the kind of call with the caller's name, so one string shows both what
        /// was called and who reported it.
        /// </summary>
        public readonly List<string> Calls = new();
        public void Enter(GameObject from) => Calls.Add("enter:" + from.Name);
        public void Exit(GameObject from) => Calls.Add("exit:" + from.Name);
    }

    [Theory]
    [InlineData(PhysicsSettings.GimmickTag, 1)]
    [InlineData(PhysicsSettings.CropTag, 0)]
    public void HarvesterTriggerVolume_ReportsItselfOnlyToGimmicks(string tag, int calls)
    {
        var rig = Rig();
        var obj = new GameObject(rig.Engine, "gimmick") { Tag = tag };
        var collider = obj.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        var gimmick = obj.AddComponent<GimmickRecorder>();

        // Uses the box collider on the harvester's own object, not the blade's, because the two
        // volumes answer to different tags.
        rig.Combine.GetComponent<BoxCollider>()!.SendTriggerEnter(collider);

        Assert.Equal(calls, gimmick.Calls.Count);
        // The harvester passes its own object, and the clone still carries its template's name.
        if (calls > 0) Assert.Equal("enter:" + HarvesterTemplates.RedName, gimmick.Calls[0]);
    }
}
