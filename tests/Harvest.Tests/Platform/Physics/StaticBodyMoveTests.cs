using System.Numerics;

namespace Harvest.Tests.Platform.Physics;

/// <summary>
/// A static solid collider the game moves (a wall, a landscape sliding in) is where its object is after the next step,
/// whether it was slid, turned, both, or put back where it stood: a ray down onto its far end hits it on top, and one
/// down where that end stood before finds nothing.
/// </summary>
public class StaticBodyMoveTests
{
    private static readonly Vector3 FarEnd = new(3.5f, 0f, 0f); // on the long axis of the 8 m plank, near one end

    public static TheoryData<string, Vector3[], float[]> Moves => new()
    {
        // name, where it stands frame by frame, its turn about y (degrees) frame by frame
        { "slid", [new(0f, 0f, 3f)], [0f] },
        { "turned", [Vector3.Zero], [60f] },
        { "slid and turned", [new(-2f, 0f, 1f)], [-45f] },
        { "slid, then turned where it stands", [new(0f, 0f, 3f), new(0f, 0f, 3f)], [0f, 90f] },
        { "turned, then slid", [Vector3.Zero, new(2f, 0f, 0f)], [30f, 30f] },
        { "slid away and put back", [new(0f, 0f, 4f), Vector3.Zero], [0f, 0f] },
        { "set where it already stands", [Vector3.Zero], [0f] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AStaticBodyStandsWhereItsObjectIs(string move, Vector3[] places, float[] turns)
    {
        var scene = new PhysicsScene();
        var plank = scene.StaticBox("plank", Vector3.Zero, new Vector3(8f, 0.5f, 1f));
        scene.Step();
        for (int frame = 0; frame < places.Length; frame++)
        {
            plank.Transform.Position = places[frame];
            plank.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turns[frame] * MathF.PI / 180f);
            scene.Step();
        }
        var t = plank.Transform;
        var end = t.Position + Vector3.Transform(FarEnd, t.WorldRotation);
        Assert.True(scene.World.Raycast(end + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f), $"{move}: nothing under the plank's far end at {end}");
        Assert.Same(plank, hit.Collider);
        Assert.InRange(hit.Point.Y, 0.24f, 0.26f);
        // Where the end stood before the moves, nothing is left, unless the plank came back there.
        var before = FarEnd;
        if (Vector3.Distance(before, end) > 1f)
            Assert.False(scene.World.Raycast(before + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f), $"{move}: the plank is still found where its end was");
    }
}
