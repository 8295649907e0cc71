using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Harvest.Bench.Physics;

/// <summary>
/// One physics step of a field: a kinematic blade trigger sweeping through 3,000 static crop boxes, touching about a
/// dozen at a time; our layer (sync, step, trigger bookkeeping and hooks) against a bare engine world doing the same
/// work (the same filtered pairs, a pair table of the same size, the blade's overlaps found after each step). Also
/// the cost of putting a field's crops into the world and taking them out again.
/// </summary>
public static class PhysicsBench
{
    private const int Columns = 60, Rows = 50;          // 3,000 crops, one per metre
    private const float Dt = 0.02f;
    private static readonly Vector3 CropSize = new(0.8f, 0.8f, 0.8f);
    private static readonly Vector3 BladeSize = new(3.1f, 1f, 3.1f); // spans 3 to 4 crops each way
    private const int Warmup = 2000, Rounds = 20, StepsPerRound = 500;

    private sealed class CutCounter : Component
    {
        public int Cuts;
        protected override void OnTriggerEnter(Collider other) => Cuts++;
    }

    public static void Run()
    {
        var ours = new OurField();
        using var bare = new BareField();
        for (int i = 0; i < Warmup; i++) { ours.Step(); bare.Step(); }

        var oursTimes = new List<double>(Rounds * StepsPerRound);
        var bareTimes = new List<double>(Rounds * StepsPerRound);
        long allocated = 0;
        for (int r = 0; r < Rounds; r++)
        {
            // Alternate the two so drifts of the machine hit both alike.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < StepsPerRound; i++) oursTimes.Add(ours.Step());
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < StepsPerRound; i++) bareTimes.Add(bare.Step());
        }

        double oursMedian = Median(oursTimes), bareMedian = Median(bareTimes);
        Console.WriteLine("Physics step, 3,000 static crops, kinematic blade trigger over ~12 of them");
        Console.WriteLine(F("  ours (sync + step + triggers + hooks): median {0:F4} ms, p90 {1:F4} ms", oursMedian, Percentile(oursTimes, 0.9)));
        Console.WriteLine(F("  bare Jitter2, same work (step + tree query + narrow phase): median {0:F4} ms, p90 {1:F4} ms", bareMedian, Percentile(bareTimes, 0.9)));
        Console.WriteLine(F("  ratio ours / bare                     : {0:F2}", oursMedian / bareMedian));
        Console.WriteLine(F("  blade overlaps now {0}, crops entered {1} (bare: {2}), bytes allocated per step {3:F1}",
            ours.World.OverlapCount, ours.Counter.Cuts, bare.Entered, allocated / (double)(Rounds * StepsPerRound)));

        MeasureFieldTurnover();
    }

    private static void MeasureFieldTurnover()
    {
        var add = new List<double>();
        var remove = new List<double>();
        var bareAdd = new List<double>();
        var bareRemove = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            var engine = new Engine(1);
            var field = new GameObject(engine, "field");
            var crops = new GameObject[Columns * Rows];
            for (int i = 0; i < crops.Length; i++)
            {
                crops[i] = new GameObject("crop", field.Transform) { Tag = PhysicsSettings.CropTag };
                crops[i].Transform.LocalPosition = new Vector3(i % Columns, 0.4f, i / Columns);
            }
            engine.Frame(Dt);
            var sw = Stopwatch.StartNew();
            foreach (var crop in crops) crop.AddComponent<BoxCollider>().Size = CropSize;
            int count = engine.Physics.ColliderCount; // shapes are built on first need: count that in
            add.Add(sw.Elapsed.TotalMilliseconds);
            if (count != crops.Length) throw new InvalidOperationException("crops are missing from the world");
            engine.Frame(Dt);
            sw.Restart();
            engine.DestroyImmediate(field);
            remove.Add(sw.Elapsed.TotalMilliseconds);
            if (engine.Physics.ColliderCount != 0) throw new InvalidOperationException("crops were left in the world");

            using var world = new World();
            world.Step(Dt, false);
            var bodies = new RigidBody[crops.Length];
            sw.Restart();
            for (int i = 0; i < bodies.Length; i++)
            {
                var body = world.CreateRigidBody();
                body.MotionType = MotionType.Static;
                body.Position = new JVector(i % Columns, 0.4f, i / Columns);
                body.AddShape(new BoxShape(CropSize), MassInertiaUpdateMode.Preserve);
                bodies[i] = body;
            }
            bareAdd.Add(sw.Elapsed.TotalMilliseconds);
            world.Step(Dt, false);
            sw.Restart();
            foreach (var body in bodies) world.Remove(body);
            bareRemove.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The first round warms the code up.
        foreach (var list in new[] { add, remove, bareAdd, bareRemove }) list.RemoveAt(0);
        Console.WriteLine("Field turnover, 3,000 crop box colliders (medians)");
        Console.WriteLine(F("  ours: add {0:F2} ms, destroy the field {1:F2} ms (scene teardown included)", Median(add), Median(remove)));
        Console.WriteLine(F("  bare: add {0:F2} ms, remove {1:F2} ms (static bodies only)", Median(bareAdd), Median(bareRemove)));
    }

    private static Vector3 BladePath(int step)
    {
        // Back and forth along the rows, one row further each lap, staying inside the field.
        const float speed = 0.05f; // metres per step: 2.5 m/s, the harvester's pace
        float lap = Columns - 6f;
        float travelled = step * speed;
        int laps = (int)(travelled / lap);
        float along = travelled - laps * lap;
        float x = 2.5f + ((laps & 1) == 0 ? along : lap - along);
        float z = 2.5f + laps % (Rows - 6);
        return new Vector3(x, 0.4f, z);
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Round(p * (sorted.Length - 1)))];
    }

    private sealed class OurField
    {
        private readonly Engine engine = new(1);
        private readonly Transform blade;
        private int step;

        public OurField()
        {
            var field = new GameObject(engine, "field");
            for (int i = 0; i < Columns * Rows; i++)
            {
                var crop = new GameObject("crop", field.Transform) { Tag = PhysicsSettings.CropTag };
                crop.Transform.LocalPosition = new Vector3(i % Columns, 0.4f, i / Columns);
                crop.AddComponent<BoxCollider>().Size = CropSize;
            }
            var bladeObject = new GameObject(engine, "blade");
            bladeObject.Transform.Position = BladePath(0);
            var rb = bladeObject.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            var box = bladeObject.AddComponent<BoxCollider>();
            box.Size = BladeSize;
            box.IsTrigger = true;
            Counter = bladeObject.AddComponent<CutCounter>();
            blade = bladeObject.Transform;
            engine.Frame(Dt); // first-frame work out of the way
        }

        public PhysicsWorld World => engine.Physics;
        public CutCounter Counter { get; }

        public double Step()
        {
            blade.Position = BladePath(++step);
            long t0 = Stopwatch.GetTimestamp();
            engine.Physics.Step(Dt);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    /// <summary>
    /// The same field in a bare engine world doing the same work as ours: crops are static bodies of the engine, the
    /// blade a kinematic body whose box, as a trigger, stays off it and out of the tree (as ours does, so no contacts
    /// and the same pairs) in a pair table of the same size; after each step the crops the blade touches are found
    /// through the engine's tree and narrow phase from the box placed where the body is, and those new since the
    /// step before are counted.
    /// </summary>
    private sealed class BareField : IDisposable
    {
        private readonly World world = new() { Gravity = new JVector(0f, -9.81f, 0f) };
        private readonly RigidBody blade;
        private readonly RigidBodyShape bladeShape;
        private readonly List<IDynamicTreeProxy> candidates = new();
        private List<ulong> touching = new(), touchedBefore = new();
        private int step;

        public BareField()
        {
            EnginePairTable.Shrink(world.DynamicTree);
            for (int i = 0; i < Columns * Rows; i++)
            {
                var crop = world.CreateRigidBody();
                crop.MotionType = MotionType.Static;
                crop.Position = new JVector(i % Columns, 0.4f, i / Columns);
                crop.AddShape(new BoxShape(CropSize), MassInertiaUpdateMode.Preserve);
            }
            blade = world.CreateRigidBody();
            blade.MotionType = MotionType.Kinematic;
            blade.Position = BladePath(0);
            bladeShape = new BoxShape(BladeSize);
        }

        public int Entered { get; private set; }

        public void Dispose() => world.Dispose();

        public double Step()
        {
            var target = BladePath(++step);
            long t0 = Stopwatch.GetTimestamp();
            blade.Velocity = (target - (Vector3)blade.Position) / Dt;
            world.Step(Dt, false);
            var bladeOrientation = blade.Orientation;
            var bladePosition = blade.Position;
            bladeShape.CalculateBoundingBox(in bladeOrientation, in bladePosition, out var bladeBox);
            candidates.Clear();
            world.DynamicTree.Query(candidates, in bladeBox);
            touching.Clear();
            foreach (var proxy in candidates)
            {
                if (proxy is not RigidBodyShape crop) continue;
                var body = crop.RigidBody;
                var orientation = body.Orientation;
                var position = body.Position;
                if (NarrowPhase.Overlap(bladeShape, crop, bladeOrientation, orientation, bladePosition, position)) touching.Add(crop.ShapeId);
            }
            touching.Sort();
            foreach (var id in touching)
            {
                if (touchedBefore.BinarySearch(id) < 0) Entered++;
            }
            (touching, touchedBefore) = (touchedBefore, touching);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }
}
