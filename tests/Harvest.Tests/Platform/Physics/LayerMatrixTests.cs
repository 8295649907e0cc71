/*
 * Checks which physics layers meet, and that a layer change made during play takes effect on
 * contacts already found or ruled out. Volume places a kinematic trigger box at the origin with a
 * ContactRecorder on it, and Partner puts one of four kinds of collider inside it. A test then
 * steps the scene and compares the recorder's enters and exits with the layer pair. Neither object
 * moves in those theories, so only layers can alter the result; one further test uses falling
 * solids instead.
 */
using System.Numerics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

public class LayerMatrixTests
{
    private const int Harvester = PhysicsSettings.HarvesterLayer, Crop = PhysicsSettings.CropLayer, Default = PhysicsSettings.DefaultLayer, Hay = PhysicsSettings.HayLayer, Gimmick = PhysicsSettings.GimmickLayer,
        Blade = PhysicsSettings.BladeLayer, Ground = PhysicsSettings.GroundLayer;

    // A trigger volume on a still body, as the harvester's, with a recorder of what enters it.
    private static (Rigidbody body, ContactRecorder heard) Volume(PhysicsScene scene, int layer)
    {
        // The box spans -1 to 1 on each axis, so a partner at x = 0.5 overlaps it from the first
        // step. The layer is set after the collider exists but before a step has run.
        var body = scene.Body("volume", Vector3.Zero, new Vector3(2f, 2f, 2f), kinematic: true, gravity: false, trigger: true);
        body.GameObject.Layer = layer;
        return (body, body.GameObject.AddComponent<ContactRecorder>());
    }

    // What the volume overlaps, of each kind its search finds another way: a static trigger sphere (in the trigger
    // grid), a static trigger mesh (in the engine's tree), a trigger and a solid on other bodies.
    public static TheoryData<string> Kinds => new() { "static sphere", "static mesh", "body trigger", "body solid" };

    /// <summary>
    /// Callers may ignore the result and let the scene hold the object. The two static kinds get no
    /// Rigidbody, which is what sets them apart from the body kinds.
    /// </summary>
    private static Collider Partner(PhysicsScene scene, string kind, int layer)
    {
        var obj = new GameObject(scene.Host.Engine, "partner") { Layer = layer };
        obj.Transform.Position = new Vector3(0.5f, 0f, 0f);
        switch (kind)
        {
            case "static sphere":
                return obj.AddComponent<SphereCollider>().Also(s => s.IsTrigger = true);
            case "static mesh":
                return obj.AddComponent<MeshCollider>().Also(m =>
                {
                    m.IsTrigger = true;
                    // The triangle lies flat at y = 0 and contains its own local origin, so it
                    // cuts through the middle of the volume and a small sphere at the partner's
                    // position touches it.
                    m.SetMesh(new[] { new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), new Vector3(0f, 0f, 1f) }, new[] { 0, 2, 1 });
                });
            // Both body kinds land here, and only "body trigger" sets IsTrigger. Being kinematic
            // without gravity, the partner stays inside the volume, so an exit can come only from
            // a layer change.
            default:
                var rb = obj.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
                return obj.AddComponent<BoxCollider>().Also(b => b.IsTrigger = kind == "body trigger");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheHarvesterLayer_MeetsOnlyTheGimmicks_TheBladeNeitherGroundNorHay_TheCropsNoHay_AndOtherLayersMeet(string kind)
    {
        // Harvester with Gimmick and Harvester with Crop are listed in both orders, because the
        // side that holds the recorder must not change the answer.
        foreach (var (volumeLayer, partnerLayer, meet) in new[] { (Harvester, Gimmick, true), (Gimmick, Harvester, true), (Harvester, Crop, false), (Crop, Harvester, false), (Harvester, Default, false), (Harvester, Hay, false), (Hay, Crop, false),
            (Blade, Crop, true), (Blade, Gimmick, true), (Blade, Default, true), (Blade, Ground, false), (Hay, Blade, false), (Gimmick, Default, true), (Default, Crop, true), (Crop, Crop, true) })
        {
            // A fresh scene for each row keeps the recorder's count to that one pair.
            var scene = new PhysicsScene();
            var (_, heard) = Volume(scene, volumeLayer);
            Partner(scene, kind, partnerLayer);
            scene.Step(3);
            // Three steps must give exactly one enter: an overlap that merely continues is not
            // reported again.
            Assert.True(heard.Enters == (meet ? 1 : 0), $"{kind}, layers {volumeLayer} and {partnerLayer}: {heard.Enters} enters");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AColliderMovedToALayerItsPartnerDoesNotMeet_EndsThePair_AndMovedBack_BeginsItAgain(string kind)
    {
        // Neither moves, so what either found before would stand but for the layers: each side is moved in turn.
        foreach (string moving in new[] { "partner", "volume" })
        {
            var scene = new PhysicsScene();
            // When the volume is the mover it starts on Default, which meets Crop, and later goes
            // to Harvester, which does not. When the partner is the mover the volume stays on
            // Harvester and the partner swaps Gimmick for Crop.
            var (body, heard) = Volume(scene, moving == "partner" ? Harvester : Default);
            var partner = Partner(scene, kind, Crop);
            var mover = moving == "partner" ? partner.GameObject : body.GameObject;
            if (moving == "partner") partner.GameObject.Layer = Gimmick;
            scene.Step(3);
            Assert.Equal(new[] { "enter partner" }, heard.Events);
            mover.Layer = moving == "partner" ? Crop : Harvester;
            scene.Step(2);
            Assert.Equal(new[] { "enter partner", "exit partner" }, heard.Events);
            mover.Layer = moving == "partner" ? Gimmick : Default;
            scene.Step(2);
            Assert.True(heard.Events.SequenceEqual(new[] { "enter partner", "exit partner", "enter partner" }), $"{kind}, {moving} moved: {string.Join(", ", heard.Events)}");
        }
    }

    [Fact]
    public void SolidsOnLayersThatDoNotMeet_PassThroughEachOther_FromTheStepTheLayerChanges()
    {
        // The floor's top is at y = 0 and both unit boxes start 0.1 above it. The resting box is
        // on the Default layer, which meets Crop, and settles at y = 0.5; the Harvester box falls
        // for one second, nearly 5 units.
        var scene = new PhysicsScene();
        scene.StaticBox("floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), Crop);
        var resting = scene.Body("resting", new Vector3(-2f, 0.6f, 0f), Vector3.One);
        var passing = scene.Body("passing", new Vector3(2f, 0.6f, 0f), Vector3.One);
        passing.GameObject.Layer = Harvester;
        scene.Step(50);
        Assert.InRange(resting.Position.Y, 0.45f, 0.55f);
        Assert.True(passing.Position.Y < -1f, $"fell to {passing.Position.Y}");

        // This box already lies on the floor, so the change must drop a contact that is holding it
        // up.
        resting.GameObject.Layer = Harvester;
        scene.Step(50);
        Assert.True(resting.Position.Y < -1f, $"fell to {resting.Position.Y}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AColliderMovedFromTheCropLayer_IsFound_WhereOnlyCropsWereBefore(string kind)
    {
        var scene = new PhysicsScene();
        var crop = Partner(scene, kind, Crop);
        // The crop is stepped once before the volume exists, so the world has dealt with it as a
        // crop before a harvester comes looking.
        scene.Step();
        var (_, heard) = Volume(scene, Harvester);
        scene.Step(2);
        Assert.Empty(heard.Events);
        crop.GameObject.Layer = Gimmick;
        scene.Step(2);
        Assert.Equal(new[] { "enter partner" }, heard.Events);
        var found = new List<Collider>();
        // The volume also covers this point, but its Harvester layer is outside the mask, so the
        // count of 1 is the partner alone.
        Assert.Equal(1, scene.World.OverlapSphere(crop.Transform.Position, 0.1f, found, PhysicsSettings.GetMask("gimmick")));
    }
}
