using System.Numerics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

/// <summary>
/// A pair of overlapping colliders that goes on touching tells nothing, whichever of the two looks for it from one step
/// to the next (a bale that stops being a trigger, a collider built anew, a body taken off); a pair that stops touching
/// tells its end once, on both sides.
/// </summary>
public class TriggerPairKeepingTests
{
    private sealed class Fixture
    {
        public readonly PhysicsScene Scene = new();
        public BoxCollider Crop = null!;
        public Rigidbody Sensor = null!;
        public Rigidbody Bale = null!;
        public CapsuleCollider BaleCollider = null!;
        public readonly Dictionary<string, ContactRecorder> Logs = new();
    }

    // What happens to the bale at frame 0 of the story, and what each side hears in the frames after.
    private static readonly Dictionary<string, (Action<Fixture> act, string crop, string sensor, string bale)> Stories = new()
    {
        ["nothing happens"] = (_ => { }, "", "", ""),
        ["the bale stops being a trigger"] = (f => f.BaleCollider.IsTrigger = false, "", "", ""),
        ["the bale stops being a trigger and becomes one again"] = (f =>
        {
            f.BaleCollider.IsTrigger = false;
            f.Scene.Step();
            f.BaleCollider.IsTrigger = true;
        }, "", "", ""),
        ["the bale's collider is built anew, a little longer"] = (f => f.BaleCollider.Height = 1.3f, "", "", ""),
        ["the bale's body is taken off: its collider stays, static"] = (f => f.Scene.Host.Engine.Destroy(f.Bale),
            "exit bale", "", "exit crop"),
        ["the bale is moved away"] = (f => f.Bale.Transform.Position = new Vector3(10f, 1f, 0f),
            "exit bale", "exit bale", "exit crop, exit sensor"),
        ["the bale is moved away and back in one frame"] = (f =>
        {
            f.Bale.Transform.Position = new Vector3(10f, 1f, 0f);
            f.Bale.Transform.Position = new Vector3(0.3f, 1f, 0f);
        }, "", "", ""),
        ["the bale's collider is switched off"] = (f => f.BaleCollider.Enabled = false, "", "", ""),
        ["the sensor is moved away"] = (f => f.Sensor.Transform.Position = new Vector3(-10f, 1f, 0f),
            "exit sensor", "exit bale, exit crop", "exit sensor"),
    };

    public static TheoryData<string> Cases() => StoryNames.Of(Stories);

    [Theory]
    [MemberData(nameof(Cases))]
    public void OverlappingPair_TellsOnlyItsRealEnd(string story)
    {
        var f = new Fixture();
        var scene = f.Scene;
        f.Crop = scene.StaticBox("crop", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), trigger: true);
        f.Sensor = scene.Body("sensor", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), kinematic: true, gravity: false, trigger: true);
        var bale = new GameObject(scene.Host.Engine, "bale");
        bale.Transform.Position = new Vector3(0.3f, 1f, 0f);
        f.Bale = bale.AddComponent<Rigidbody>();
        f.Bale.IsKinematic = true;
        f.Bale.UseGravity = false;
        f.BaleCollider = bale.AddComponent<CapsuleCollider>();
        f.BaleCollider.Direction = 0;
        f.BaleCollider.Radius = 0.5f;
        f.BaleCollider.Height = 1.1f;
        f.BaleCollider.IsTrigger = true;
        f.Logs["crop"] = f.Crop.GameObject.AddComponent<ContactRecorder>();
        f.Logs["sensor"] = f.Sensor.GameObject.AddComponent<ContactRecorder>();
        f.Logs["bale"] = bale.AddComponent<ContactRecorder>();
        scene.Step(3);
        // All three touch one another from the start.
        Assert.Equal(new[] { "enter bale", "enter sensor" }, f.Logs["crop"].Events.Order());
        Assert.Equal(new[] { "enter bale", "enter crop" }, f.Logs["sensor"].Events.Order());
        Assert.Equal(new[] { "enter crop", "enter sensor" }, f.Logs["bale"].Events.Order());
        foreach (var log in f.Logs.Values) log.Events.Clear();

        var (act, crop, sensor, baleHeard) = Stories[story];
        act(f);
        scene.Step(4);
        Assert.Equal(crop, Heard(f.Logs["crop"]));
        Assert.Equal(sensor, Heard(f.Logs["sensor"]));
        Assert.Equal(baleHeard, Heard(f.Logs["bale"]));
    }

    private static string Heard(ContactRecorder log) =>
        string.Join(", ", log.Events.Where(e => !e.StartsWith("collide ", StringComparison.Ordinal)).Order());
}
