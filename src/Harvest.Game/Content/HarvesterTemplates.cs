using Harvest.Cameras;
using Harvest.Common;
using Harvest.Effects;
using Harvest.Harvester;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;

namespace Harvest.Content;

/// <summary>
/// The harvester looks and the hay-bale template, low-poly models made of merged boxes and cylinders.
/// <para>
/// A harvester's root carries the driving component and its rigid body; every visible part is a child of its own
/// with a trigger box (so gimmick triggers see the harvester without anything pushing it, and a crash has a solid
/// shape ready), the blade is a wide trigger at the front, bales grow on a node behind, grass sprays from both ends
/// of the header. The root sits on the ground (y = 0), facing +Z.
/// </para>
/// </summary>
public static class HarvesterTemplates
{
    public const string RedName = "combine_red";
    public const string BlueName = "combine_blue";
    public const string GreenName = "combine_green";
    public const string HayRollName = "hayroll";

    /// <summary>One paint job of a harvester look: its main and its detail colour.</summary>
    public sealed record SchemeColors(string Name, Color Main, Color Detail);

    /// <summary>
    /// Colours of one harvester look: its header, reel and cabin glass, and the schemes every harvester built from
    /// it picks its paint from (the first is the one the template is shown with).
    /// </summary>
    public sealed record Look(string Name, Color Trim, Color Header, Color Cabin, SchemeColors[] Schemes);

    public static readonly Look Red = new(RedName, new Color(0.95f, 0.95f, 0.9f), new Color(0.98f, 0.78f, 0.16f), new Color(0.55f, 0.8f, 0.92f),
    [
        new("red", new Color(0.86f, 0.18f, 0.14f), new Color(0.95f, 0.95f, 0.9f)),
        new("tangerine", new Color(0.93f, 0.46f, 0.13f), new Color(0.98f, 0.92f, 0.74f)),
        new("crimson", new Color(0.62f, 0.1f, 0.16f), new Color(0.96f, 0.78f, 0.2f)),
    ]);
    public static readonly Look Blue = new(BlueName, new Color(0.95f, 0.95f, 0.9f), new Color(0.82f, 0.84f, 0.86f), new Color(0.7f, 0.88f, 0.95f),
    [
        new("blue", new Color(0.17f, 0.42f, 0.85f), new Color(0.95f, 0.95f, 0.9f)),
        new("teal", new Color(0.1f, 0.55f, 0.58f), new Color(0.96f, 0.96f, 0.92f)),
        new("navy", new Color(0.14f, 0.24f, 0.5f), new Color(0.95f, 0.55f, 0.17f)),
    ]);
    public static readonly Look Green = new(GreenName, new Color(0.98f, 0.85f, 0.2f), new Color(0.98f, 0.85f, 0.2f), new Color(0.6f, 0.85f, 0.9f),
    [
        new("green", new Color(0.2f, 0.58f, 0.26f), new Color(0.98f, 0.85f, 0.2f)),
        new("lime", new Color(0.5f, 0.74f, 0.22f), new Color(0.18f, 0.36f, 0.16f)),
        new("forest", new Color(0.15f, 0.4f, 0.22f), new Color(0.95f, 0.95f, 0.9f)),
    ]);

    // ---- Driving feel (tuned at 60 fps with 50 physics steps per second) -------------------------------
    public const float RotSpeed = 8f;          // ~0.13 slerp per frame when nearly aligned, 480 deg/s when far off
    public const float Speed = 11f;
    public const float TurnMinSpeed = 3.5f;
    public const float MaxSpeed = 11f;
    public const float AccelRate = 0.15f;
    public const float Friction = 0.06f;       // full stick settles near 8.7 units/s; let go, it stops within about 3 units
    public const float DetachTime = 1.5f;
    public const float GrassPushAmount = 0.15f;
    public const int GrassRate = 45;
    public const float FenceMargin = 3.6f;     // the header's outer corners lie 3.4 from the centre

    private static readonly Color Rubber = new(0.13f, 0.13f, 0.14f);
    private static readonly Color CabinRoof = new(0.92f, 0.92f, 0.9f);
    private static readonly Color Steel = new(0.45f, 0.47f, 0.5f);
    private static readonly Color Hay = new(0.93f, 0.78f, 0.36f);
    private static readonly Color HayDark = new(0.76f, 0.58f, 0.22f);

    /// <summary>Adds every harvester and hay-bale template to the catalogue, under the names the themes use.</summary>
    public static void Register(TemplateCatalog catalog)
    {
        // One palette material for every harvester of the catalogue: each flat-coloured sub-mesh samples its texel.
        var palette = new Material("Palette", Color.White) { MainTexture = PaletteTexture.Create() };
        catalog.Register(Combine(Red, palette));
        catalog.Register(Combine(Blue, palette));
        catalog.Register(Combine(Green, palette));
        catalog.Register(HayRollTemplate());
    }

    // ---- Harvester -------------------------------------------------------------------------------------

    /// <summary>
    /// One visible part: where its object sits on the harvester, its mesh around that point (one sub-mesh per
    /// colour slot), the colour of each slot, the slots the colour scheme paints, and its box.
    /// </summary>
    private sealed record PartModel(string Name, Vector3 Centre, Mesh Mesh, Color[] SlotColors, Paint[] SlotPaints, Vector3 BoxSize);

    /// <summary>What draws one slot: the palette, or the scheme's main or detail paint.</summary>
    private enum Paint { Palette, Main, Detail }

    /// <summary>One colour slot of a part: its paint, its colour on the palette, and its pieces.</summary>
    private sealed record Slot(Paint Paint, Color Color, params MeshPart[] Pieces);

    private static PartModel Model(string name, Vector3 centre, Vector3 boxSize, string look, params Slot[] slots)
    {
        // The pieces are laid out in harvester coordinates; the part's object sits at its centre.
        var shift = Matrix4x4.CreateTranslation(-centre);
        var merged = new Mesh[slots.Length];
        int vertexCount = 0;
        for (int s = 0; s < slots.Length; s++)
        {
            var pieces = slots[s].Pieces;
            var local = new MeshPart[pieces.Length];
            for (int i = 0; i < pieces.Length; i++) local[i] = pieces[i] with { Placement = pieces[i].Placement * shift, Color = Color.White };
            merged[s] = MeshKit.Merge($"{look}-{name}-{s}", local);
            vertexCount += merged[s].VertexCount;
        }
        // One mesh, one sub-mesh per slot, no vertex colours: the slot's material (or its palette texel) colours it.
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var ranges = new (int start, int count)[slots.Length];
        int w = 0;
        for (int s = 0; s < slots.Length; s++)
        {
            merged[s].VertexSpan.CopyTo(vertices.AsSpan(w));
            merged[s].NormalSpan.CopyTo(normals.AsSpan(w));
            ranges[s] = (w, merged[s].VertexCount);
            w += merged[s].VertexCount;
        }
        var mesh = new Mesh($"{look}-{name}");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SubMeshCount = slots.Length;
        for (int s = 0; s < slots.Length; s++)
        {
            var src = merged[s].GetIndices();
            for (int i = 0; i < src.Length; i++) src[i] += ranges[s].start;
            mesh.SetIndices(src, s);
        }
        mesh.RecalculateBounds();
        return new PartModel(name, centre, mesh, slots.Select(x => x.Color).ToArray(), slots.Select(x => x.Paint).ToArray(), boxSize);
    }

    private static (PartModel[] Parts, PartModel Header) BuildModels(Look look)
    {
        var box = MeshKit.Box();
        var cylinder = MeshKit.Cylinder(0.5f, 1f, 10);
        var alongX = Rotation.Euler(0f, 0f, 90f);
        MeshPart Box(Vector3 at, Vector3 size) => MeshPart.At(box, at, Quaternion.Identity, size, Color.White);
        MeshPart CylX(Vector3 at, float diameter, float length) =>
            MeshPart.At(cylinder, at, alongX, new Vector3(diameter, length, diameter), Color.White);
        string n = look.Name;
        var first = look.Schemes[0];

        var parts = new[]
        {
            // Body: slot 0 the main paint, slot 1 the steel, slot 2 the detail paint.
            Model("Body", new Vector3(0f, 1.2f, -0.2f), new Vector3(2.1f, 1.35f, 3.4f), n,
                new Slot(Paint.Main, first.Main, Box(new Vector3(0f, 1.15f, -0.2f), new Vector3(2.1f, 1.1f, 3.2f))),
                new Slot(Paint.Palette, Steel, Box(new Vector3(0f, 0.75f, 1.45f), new Vector3(1.2f, 0.5f, 0.5f))),
                new Slot(Paint.Detail, first.Detail, Box(new Vector3(0f, 1.75f, -1.1f), new Vector3(1.9f, 0.25f, 1.3f)))),
            Model("Cabin", new Vector3(0f, 2.3f, 0.75f), new Vector3(1.45f, 1.25f, 1.35f), n,
                new Slot(Paint.Palette, look.Cabin, Box(new Vector3(0f, 2.25f, 0.75f), new Vector3(1.3f, 1.1f, 1.2f))),
                new Slot(Paint.Palette, CabinRoof, Box(new Vector3(0f, 2.85f, 0.75f), new Vector3(1.45f, 0.12f, 1.35f))),
                new Slot(Paint.Palette, Steel, Box(new Vector3(0f, 1.72f, 0.75f), new Vector3(1.4f, 0.1f, 1.3f)))),
            Model("Seat", new Vector3(0f, 2.1f, 0.5f), new Vector3(0.55f, 0.5f, 0.5f), n,
                new Slot(Paint.Main, first.Main,
                    Box(new Vector3(0f, 1.95f, 0.6f), new Vector3(0.55f, 0.14f, 0.5f)),
                    Box(new Vector3(0f, 2.2f, 0.38f), new Vector3(0.55f, 0.5f, 0.1f)))),
            // Arm: slot 0 the main paint (the pipe), slot 1 the detail paint (the spout).
            Model("Arm", new Vector3(1.6f, 2.3f, -0.9f), new Vector3(1.5f, 0.5f, 0.35f), n,
                new Slot(Paint.Main, first.Main, MeshPart.At(cylinder, new Vector3(1.25f, 2.2f, -0.9f), Rotation.Euler(0f, 0f, 75f), new Vector3(0.3f, 1.6f, 0.3f), Color.White)),
                new Slot(Paint.Detail, first.Detail, MeshPart.At(cylinder, new Vector3(1.95f, 2.35f, -0.9f), alongX, new Vector3(0.26f, 0.9f, 0.26f), Color.White))),
            Model("FrontWheels", new Vector3(0f, 0.65f, 0.8f), new Vector3(2.8f, 1.3f, 1.3f), n,
                new Slot(Paint.Palette, Rubber,
                    CylX(new Vector3(-1.15f, 0.65f, 0.8f), 1.3f, 0.45f),
                    CylX(new Vector3(1.15f, 0.65f, 0.8f), 1.3f, 0.45f)),
                new Slot(Paint.Palette, look.Header,
                    CylX(new Vector3(-1.15f, 0.65f, 0.8f), 0.6f, 0.5f),
                    CylX(new Vector3(1.15f, 0.65f, 0.8f), 0.6f, 0.5f))),
            Model("RearWheels", new Vector3(0f, 0.4f, -1.35f), new Vector3(2.3f, 0.8f, 0.8f), n,
                new Slot(Paint.Palette, Rubber,
                    CylX(new Vector3(-0.95f, 0.4f, -1.35f), 0.8f, 0.35f),
                    CylX(new Vector3(0.95f, 0.4f, -1.35f), 0.8f, 0.35f))),
            Model("Chimney", new Vector3(-0.7f, 2.1f, -1.4f), new Vector3(0.2f, 0.8f, 0.2f), n,
                new Slot(Paint.Palette, Rubber, MeshPart.At(cylinder, new Vector3(-0.7f, 2.1f, -1.4f), Quaternion.Identity, new Vector3(0.18f, 0.8f, 0.18f), Color.White))),
        };
        // The header is laid out around the blade's own origin.
        var header = Model("Header", new Vector3(0f, 0.2f, 0f), new Vector3(3.6f, 0.8f, 0.9f), n,
            new Slot(Paint.Palette, look.Header,
                Box(Vector3.Zero, new Vector3(3.6f, 0.35f, 0.9f)),
                Box(new Vector3(0f, 0.3f, -0.4f), new Vector3(3.6f, 0.6f, 0.12f))),
            new Slot(Paint.Palette, Steel,
                Box(new Vector3(-1.75f, 0.3f, 0f), new Vector3(0.12f, 0.7f, 0.95f)),
                Box(new Vector3(1.75f, 0.3f, 0f), new Vector3(0.12f, 0.7f, 0.95f)),
                CylX(new Vector3(0f, 0.55f, 0.15f), 0.2f, 3.5f)),
            new Slot(Paint.Palette, look.Trim, CylX(new Vector3(0f, 0.55f, 0.15f), 0.6f, 3.3f)));
        return (parts, header);
    }

    /// <summary>Crops within this distance of the blade lean away from it, pushed this hard at the blade.</summary>
    public const float CropBendReach = 3f, CropBendStrength = 0.8f;

    /// <summary>The harvester's trigger volume, over everything from the rear wheels to the header.</summary>
    public static readonly Vector3 SensorCentre = new(0f, 1.3f, 0.35f), SensorSize = new(3.8f, 2.6f, 5.7f);

    private static Template<JoystickControlledCombine> Combine(Look look, Material palette)
    {
        var (parts, header) = BuildModels(look);
        var schemes = look.Schemes.Select(c => new HarvesterColorScheme(
            new Material($"{look.Name} {c.Name} main", c.Main), new Material($"{look.Name} {c.Name} detail", c.Detail))).ToArray();
        return new Template<JoystickControlledCombine>(look.Name, root =>
        {
            var engine = root.Engine;
            var combine = root.AddComponent<JoystickControlledCombine>();

            var body = root.AddComponent<Rigidbody>();
            body.Mass = 50f;
            body.Drag = 20f;
            body.UseGravity = false;
            body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

            // One trigger volume lets gimmick triggers see the harvester; nothing on it ever pushes. On its own layer, it
            // meets the gimmicks alone, not the crops (only the blade, an object of its own, cuts them) or the ground.
            root.Layer = PhysicsSettings.HarvesterLayer;
            var sensor = root.AddComponent<BoxCollider>();
            sensor.IsTrigger = true;
            sensor.Center = SensorCentre;
            sensor.Size = SensorSize;

            var painter = root.AddComponent<HarvesterColorChanger>();
            painter.schemes = schemes;
            foreach (var model in parts)
            {
                var renderer = Part(root, model, palette, schemes[0]);
                if (model.Name == "Seat") painter.seat = renderer;
                else if (model.Name == "Body") painter.body = renderer;
                else if (model.Name == "Arm") painter.arm = renderer;
            }

            // The blade: a trigger across the header; its model is a child so a crash throws the model, not the blade.
            var blade = new GameObject(engine, "Blade", root.Transform) { Layer = PhysicsSettings.BladeLayer };
            blade.Transform.LocalPosition = new Vector3(0f, 0.45f, 2.3f);
            var cut = blade.AddComponent<BoxCollider>();
            cut.IsTrigger = true;
            cut.Size = new Vector3(3.7f, 1.2f, 1.1f);
            blade.AddComponent<CombineBlade>();
            var bender = root.AddComponent<CropBender>();
            bender.blade = blade.Transform;
            bender.reach = CropBendReach;
            bender.strength = CropBendStrength;
            Part(blade, header, palette, schemes[0]);

            var rollRoot = new GameObject(engine, "RollRoot", root.Transform);
            rollRoot.Transform.LocalPosition = new Vector3(0f, 0.75f, -2.55f);

            var left = GrassEmitter(blade, "GrassLeft", new Vector3(-1.6f, 0.5f, 0.2f));
            var right = GrassEmitter(blade, "GrassRight", new Vector3(1.6f, 0.5f, 0.2f));
            var burst = BurstEmitter(rollRoot);

            combine.rigidBody = body;
            combine.rollRoot = rollRoot.Transform;
            combine.rotSpeed = RotSpeed;
            combine.speed = Speed;
            combine.turnMinSpeed = TurnMinSpeed;
            combine.maxSpeed = MaxSpeed;
            combine.accelRate = AccelRate;
            combine.friction = Friction;
            combine.detachTime = DetachTime;
            combine.grassParticles = [left, right];
            combine.particleEmissionRate = [GrassRate, GrassRate];
            combine.grassPushAmount = GrassPushAmount;
            combine.burstGrass = burst;
            combine.fenceMargin = FenceMargin;
            return combine;
        });
    }

    /// <summary>
    /// A visible part with a box that only a crash switches on (solid): while the harvester drives, its single
    /// trigger volume is all the physics sees.
    /// </summary>
    private static MeshRenderer Part(GameObject parent, PartModel model, Material palette, HarvesterColorScheme scheme)
    {
        var part = new GameObject(parent.Engine, model.Name, parent.Transform);
        part.Transform.LocalPosition = model.Centre;
        part.AddComponent<MeshFilter>().SharedMesh = model.Mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        var materials = new Material[model.SlotPaints.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = model.SlotPaints[i] switch { Paint.Main => scheme.main, Paint.Detail => scheme.detail, _ => palette };
        }
        renderer.SharedMaterials = materials;
        // The palette slots find their colour through the texture coordinates it writes when the clone is created.
        var uv = part.AddComponent<MeshUVOverride>();
        uv.colorMaterial = palette;
        uv.colors = new List<Color>(model.SlotColors);
        uv.color = model.SlotColors[0];
        var box = part.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = model.BoxSize;
        box.Enabled = false;
        return renderer;
    }

    private static ParticleEmitter GrassEmitter(GameObject parent, string name, Vector3 at)
    {
        var obj = new GameObject(parent.Engine, name, parent.Transform);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalRotation = Rotation.LookRotation(new Vector3(0f, 1f, -0.7f), Vector3.UnitY);
        var e = obj.AddComponent<ParticleEmitter>();
        e.MaxParticles = 200;
        e.EmissionRate = 0f;
        e.Shape = ParticleShape.Cone;
        e.ShapeAngle = 35f;
        e.ShapeRadius = 0.3f;
        e.StartSpeedMin = 2.5f;
        e.StartSpeedMax = 5f;
        e.StartLifetimeMin = 0.5f;
        e.StartLifetimeMax = 0.9f;
        e.StartSizeMin = 0.12f;
        e.StartSizeMax = 0.24f;
        e.EndSizeFactor = 0.4f;
        e.StartColor = new Color(0.45f, 0.75f, 0.2f);
        e.StartColorAlt = new Color(0.85f, 0.8f, 0.3f);
        e.Gravity = new Vector3(0f, -9f, 0f);
        e.Drag = 0.8f;
        e.SimulationSpace = ParticleSpace.World;
        e.Looping = true;
        e.PlayOnAwake = true;
        return e;
    }

    private static ParticleEmitter BurstEmitter(GameObject parent)
    {
        var obj = new GameObject(parent.Engine, "GrassBurst", parent.Transform);
        var e = obj.AddComponent<ParticleEmitter>();
        e.MaxParticles = 240;
        e.EmissionRate = 0f;
        e.PlayOnAwake = false;
        e.Looping = false;
        e.Shape = ParticleShape.Sphere;
        e.ShapeRadius = 0.6f;
        e.StartSpeedMin = 2f;
        e.StartSpeedMax = 6f;
        e.StartLifetimeMin = 0.4f;
        e.StartLifetimeMax = 0.9f;
        e.StartSizeMin = 0.12f;
        e.StartSizeMax = 0.3f;
        e.EndSizeFactor = 0.3f;
        e.StartColor = Hay;
        e.StartColorAlt = new Color(0.5f, 0.78f, 0.25f);
        e.Gravity = new Vector3(0f, -8f, 0f);
        e.Drag = 1.5f;
        e.SimulationSpace = ParticleSpace.World;
        return e;
    }

    // ---- Hay bale -------------------------------------------------------------------------------------

    public const float BaleMinScale = 0.5f;
    public const float BaleMaxScale = 1.4f;
    public const float BaleMass = 20f;
    /// <summary>Back and up in the harvester's frame: with the bale's mass, about 2 units/s back and 3 up.</summary>
    public static readonly Vector3 BaleDetachImpulse = new(0f, 60f, -40f);

    /// <summary>Where the landing dents the bale (its top, in model units) and how hard, at the deepest moment.</summary>
    public static readonly Vector3 BaleDentCentre = new(0f, 0.5f, 0f), BaleSquash = new(0f, -0.22f, 0f);
    public const float BaleSquashTime = 0.4f;

    private static Template<HayRoll> HayRollTemplate()
    {
        var cylinder = MeshKit.Cylinder(0.5f, 1f, 12);
        var alongZ = Rotation.Euler(90f, 0f, 0f);
        // The model's own Z axis is the bale's axle, so turning about it rolls the bale.
        var mesh = MeshKit.Merge("hayroll",
            MeshPart.At(cylinder, Vector3.Zero, alongZ, new Vector3(1f, 1f, 1f), Hay),
            MeshPart.At(cylinder, new Vector3(0f, 0f, 0.22f), alongZ, new Vector3(1.02f, 0.08f, 1.02f), HayDark),
            MeshPart.At(cylinder, new Vector3(0f, 0f, -0.22f), alongZ, new Vector3(1.02f, 0.08f, 1.02f), HayDark),
            MeshPart.At(cylinder, Vector3.Zero, alongZ, new Vector3(0.55f, 1.02f, 0.55f), HayDark));
        var material = new Material("hayroll", Color.White);
        var land = LandClip();
        // Curves never change once made, so every bale shares one instead of building it per bale.
        var zScale = Curve.EaseInOut(0f, BaleMinScale, 1f, BaleMaxScale);

        return new Template<HayRoll>(HayRollName, root =>
        {
            var engine = root.Engine;
            var roll = root.AddComponent<HayRoll>();

            var body = root.AddComponent<Rigidbody>();
            body.Mass = BaleMass;
            body.Drag = 0.3f;
            body.AngularDrag = 1f;
            body.UseGravity = false;
            body.Constraints = RigidbodyConstraints.FreezeAll;

            var collider = root.AddComponent<CapsuleCollider>();
            collider.Direction = 0;
            collider.Radius = 0.5f;
            collider.Height = 1.1f;
            collider.IsTrigger = true;

            root.AddComponent<FixedTransform>().constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotation;

            var squash = new GameObject(engine, "Squash", root.Transform);
            var model = new GameObject(engine, "Model", squash.Transform);
            model.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
            model.AddComponent<MeshFilter>().SharedMesh = mesh;
            model.AddComponent<MeshRenderer>().SharedMaterial = material;
            var dent = model.AddComponent<MeshDeformer>();
            dent.center = BaleDentCentre;
            dent.direction = Vector3.Zero;
            dent.Enabled = false;

            var animation = root.AddComponent<Animation>();
            animation.AddClip(land);
            // Switched on when the bale drops.
            root.AddComponent<DontGoThroughThings>().Enabled = false;

            roll.minScale = BaleMinScale;
            roll.maxScale = BaleMaxScale;
            roll.zScaleCurve = zScale;
            roll.DetachImpulse = BaleDetachImpulse;
            roll.model = model.Transform;
            roll.deformer = dent;
            roll.squashDirection = BaleSquash;
            roll.squashTime = BaleSquashTime;
            roll.guardLayers = 1 << PhysicsSettings.GroundLayer;
            return roll;
        });
    }

    /// <summary>A squash and bounce of the bale's inner node when it first lands; the bale's own scale stays its fill.</summary>
    private static AnimationClip LandClip()
    {
        const float length = 0.4f;
        var clip = new AnimationClip(HayRoll.LandClip, length);
        var squashY = new Curve(new Keyframe(0f, 1f), new Keyframe(0.1f, 0.72f), new Keyframe(0.25f, 1.08f), new Keyframe(length, 1f));
        var bulge = new Curve(new Keyframe(0f, 1f), new Keyframe(0.1f, 1.18f), new Keyframe(0.25f, 0.96f), new Keyframe(length, 1f));
        clip.SetCurve("Squash", AnimatedProperty.ScaleY, squashY);
        clip.SetCurve("Squash", AnimatedProperty.ScaleX, bulge);
        clip.SetCurve("Squash", AnimatedProperty.ScaleZ, bulge);
        return clip;
    }
}
