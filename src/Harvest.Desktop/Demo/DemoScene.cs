/*
 * Assembles a whole scene in one call to Build: camera, ground, crops, trees and barn first, then
 * the harvester and the canvas through their own helpers. Solid makes the mesh objects, and the
 * helpers attach the parts that act later. After that the frame loop does the rest: DemoDriver
 * moves the harvester, the emitter under it follows along, and DemoOverlay draws its line. The
 * class keeps no fields, so everything it makes is reached through the engine.
 */
using System.Numerics;
using Harvest.Desktop.Cli;
using Harvest.Platform.Audio;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Desktop.Demo;

/// <summary>
/// A small farm to show the host working before the game's own scene is plugged in: a field of instanced crops,
/// trees, a barn, a little harvester driving a loop with chaff flying, a title and a button that plays a sound.
/// </summary>
public sealed class DemoScene : IGameScene
{
    public const string TitleText = "Harvest";

    public void Build(Engine engine, HostOptions options)
    {
        engine.MakeCurrent();
        var cameraObject = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 13f;
        camera.BackgroundColor = Color.FromBytes(142, 202, 230);
        cameraObject.Transform.LocalEulerAngles = new Vector3(50f, 0f, 0f);
        // Forward follows from the rotation set on the line above, so the two must stay in this
        // order. Backing off 40 units along it keeps the point (0, 0, 6), the centre of the
        // ground, in the middle of the view.
        cameraObject.Transform.Position = -cameraObject.Transform.Forward * 40f + new Vector3(0f, 0f, 6f);

        var ground = Solid(engine, "Ground", MeshKit.Plane(40f, 60f), new Material("Grass", Color.FromBytes(104, 168, 72)));
        ground.Transform.Position = new Vector3(0f, 0f, 6f);

        // Mesh and material are made once, outside the loops, and shared by all 192 crops (16 rows
        // of 12). Instancing relies on that sharing; creating them per crop would defeat it.
        var crop = MeshKit.Merge("Crop",
            MeshPart.At(MeshKit.Cylinder(0.08f, 0.7f, 5), new Vector3(0f, 0.35f, 0f), Color.FromBytes(120, 150, 60)),
            MeshPart.At(MeshKit.Cone(0.28f, 0.6f, 6), new Vector3(0f, 0.55f, 0f), Color.FromBytes(236, 196, 82)));
        var cropMaterial = new Material("Crop");
        var crops = new GameObject(engine, "Crops");
        for (int z = 0; z < 16; z++)
        {
            for (int x = 0; x < 12; x++)
            {
                var c = Solid(engine, "Crop", crop, cropMaterial, crops.Transform);
                // One unit apart: x runs from -5.5 to 5.5, centred on the scene, and z from -1 to
                // 14.
                c.Transform.LocalPosition = new Vector3(-5.5f + x, 0f, -1f + z);
                // The turn comes from the grid position, so the field looks irregular yet is the
                // same on every run: x = 3, z = 2 gives 111 + 182 = 293 degrees.
                c.Transform.LocalEulerAngles = new Vector3(0f, (x * 37 + z * 91) % 360, 0f);
            }
        }

        var tree = MeshKit.Merge("Tree",
            MeshPart.At(MeshKit.Cylinder(0.25f, 1.2f, 6), new Vector3(0f, 0.6f, 0f), Color.FromBytes(122, 84, 52)),
            MeshPart.At(MeshKit.Cone(1.2f, 2.6f, 7), new Vector3(0f, 1.1f, 0f), Color.FromBytes(46, 120, 62)));
        var treeMaterial = new Material("Tree");
        for (int i = 0; i < 8; i++)
        {
            var t = Solid(engine, "Tree", tree, treeMaterial);
            // Even trees stand left and odd ones right, outside the crops' edge at 5.5. As z grows
            // with each tree, the sides are staggered: -2 on the left, 0.5 on the right, up to
            // 15.5 for the last.
            t.Transform.Position = new Vector3(i % 2 == 0 ? -7.4f : 7.4f, 0f, -2f + i * 2.5f);
            // Sizes cycle through 1, 1.2 and 1.4, so neighbours differ while sharing one mesh.
            t.Transform.LocalScale = new Vector3(1f + (i % 3) * 0.2f);
        }

        // The roof is a four-sided cylinder. Its quaternion product applies the right factor
        // first: 45 degrees about the cylinder's own axis, then a quarter turn that lays the axis
        // along X, where its length of 5.2 slightly overhangs the 5-wide walls. Swapping the
        // factors would set the roof diagonally across the barn. The door sits at -2.02, just
        // proud of the wall face at -2, so the two surfaces do not flicker against each other.
        var barn = MeshKit.Merge("Barn",
            MeshPart.At(MeshKit.Box(new Vector3(5f, 3f, 4f)), new Vector3(0f, 1.5f, 0f), Color.FromBytes(178, 58, 48)),
            MeshPart.At(MeshKit.Cylinder(2.9f, 5.2f, 4), new Vector3(0f, 3f, 0f), Quaternion.CreateFromYawPitchRoll(0f, 0f, MathF.PI / 2f) * Rotation.Euler(0f, 45f, 0f), new Vector3(1f, 1f, 0.6f), Color.FromBytes(90, 72, 66)),
            MeshPart.At(MeshKit.Box(new Vector3(1.6f, 2f, 0.1f)), new Vector3(0f, 1f, -2.02f), Color.FromBytes(240, 236, 220)));
        var barnObject = Solid(engine, "Barn", barn, new Material("Barn"));
        barnObject.Transform.Position = new Vector3(3.5f, 0f, 19f);
        barnObject.Transform.LocalEulerAngles = new Vector3(0f, -20f, 0f);

        BuildHarvester(engine);
        BuildUi(engine);
    }

    /// <summary>
    /// Mesh and material are assigned as shared, so a later change to either shows on every object
    /// given the same instance. Without a parent the object is placed in world space.
    /// </summary>
    private static GameObject Solid(Engine engine, string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var obj = new GameObject(engine, name, parent);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// All parts merge into one mesh, so the wheels do not turn separately. The cutting bar lies
    /// towards +Z because DemoDriver points Forward along the travel; a model built the other way
    /// would drive backwards. The wheels are cylinders tipped 90 degrees to put their axles along
    /// X.
    /// </summary>
    private static void BuildHarvester(Engine engine)
    {
        var body = MeshKit.Merge("Harvester",
            MeshPart.At(MeshKit.Box(new Vector3(1.6f, 1f, 2.4f)), new Vector3(0f, 0.8f, 0f), Color.FromBytes(210, 40, 36)),
            MeshPart.At(MeshKit.Box(new Vector3(1.1f, 0.9f, 1f)), new Vector3(0f, 1.75f, -0.4f), Color.FromBytes(230, 230, 226)),
            MeshPart.At(MeshKit.Box(new Vector3(3f, 0.4f, 0.6f)), new Vector3(0f, 0.4f, 1.5f), Color.FromBytes(240, 190, 40)),
            MeshPart.At(MeshKit.Cylinder(0.45f, 0.3f, 8), new Vector3(-0.85f, 0.45f, -0.7f), Rotation.Euler(0f, 0f, 90f), Vector3.One, Color.FromBytes(40, 40, 44)),
            MeshPart.At(MeshKit.Cylinder(0.45f, 0.3f, 8), new Vector3(0.85f, 0.45f, -0.7f), Rotation.Euler(0f, 0f, 90f), Vector3.One, Color.FromBytes(40, 40, 44)));
        var harvester = Solid(engine, "Harvester", body, new Material("Harvester"));
        harvester.AddComponent<DemoDriver>();

        var chaff = new GameObject(engine, "Chaff", harvester.Transform);
        chaff.Transform.LocalPosition = new Vector3(0f, 1.2f, -1.4f);
        // The half turn faces the emitter towards the harvester's rear, and the tilt raises it off
        // the horizontal.
        chaff.Transform.LocalEulerAngles = new Vector3(-60f, 180f, 0f);
        var emitter = chaff.AddComponent<ParticleEmitter>();
        // With lifetimes of 0.6 to 1.2 seconds, this rate keeps roughly 24 to 48 particles alive
        // at once.
        emitter.EmissionRate = 40f;
        emitter.StartLifetimeMin = 0.6f;
        emitter.StartLifetimeMax = 1.2f;
        emitter.StartSpeedMin = 2f;
        emitter.StartSpeedMax = 4f;
        emitter.StartSizeMin = 0.15f;
        emitter.StartSizeMax = 0.3f;
        emitter.StartColor = Color.FromBytes(240, 214, 120);
        emitter.StartColorAlt = Color.FromBytes(170, 200, 90);
        emitter.EndTint = new Color(1f, 1f, 1f, 0f);
        emitter.Gravity = new Vector3(0f, -6f, 0f);
        emitter.ShapeAngle = 30f;
    }

    private static void BuildUi(Engine engine)
    {
        var canvasObject = new GameObject(engine, "Canvas");
        canvasObject.AddComponent<Canvas>();

        var banner = RectTransform.Create("Banner", canvasObject.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(760f, 190f));
        var bannerImage = banner.GameObject.AddComponent<Image>();
        bannerImage.Picture = PictureKit.RoundedPanel(256, 96, 36f);
        bannerImage.Color = new Color(0.12f, 0.2f, 0.12f, 0.78f);

        var title = RectTransform.Create("Title", banner.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740f, 170f));
        var titleText = title.GameObject.AddComponent<Text>();
        titleText.Value = TitleText;
        titleText.FontSize = 120;
        titleText.Bold = true;
        titleText.Color = Color.White;

        var progress = RectTransform.Create("Progress", canvasObject.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(700f, 44f));
        var back = progress.GameObject.AddComponent<Image>();
        back.Picture = PictureKit.Bar(512, 48);
        back.Color = new Color(0f, 0f, 0f, 0.35f);
        // The fill has the same size as its backing, so the share left unfilled shows the dark bar
        // beneath. The amount is fixed; nothing in the scene advances it.
        var fill = RectTransform.Create("Fill", progress.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 44f));
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Picture = PictureKit.Bar(512, 48);
        fillImage.Color = Color.FromBytes(250, 200, 60);
        fillImage.ImageType = ImageType.Filled;
        fillImage.FillAmount = 0.62f;

        var buttonRect = RectTransform.Create("Sound Button", canvasObject.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(520f, 150f));
        var buttonImage = buttonRect.GameObject.AddComponent<Image>();
        buttonImage.Picture = PictureKit.RoundedPanel(256, 80, 36f);
        buttonImage.Color = Color.FromBytes(60, 140, 230);
        var button = buttonRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        var source = buttonRect.GameObject.AddComponent<AudioSource>();
        // The chime is made once and captured by the listener, so a click only plays it.
        var chime = SoundKit.Chime();
        button.OnClick.AddListener(() => source.PlayOneShot(chime));
        var label = RectTransform.Create("Label", buttonRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 140f));
        var labelText = label.GameObject.AddComponent<Text>();
        labelText.Value = "Play a sound";
        labelText.FontSize = 64;
        // The label covers nearly the whole button (500x140 of 520x150). Taking it out of pointer
        // hits lets a click on the words reach the button.
        labelText.RaycastTarget = false;
        labelText.Color = Color.White;

        canvasObject.AddComponent<DemoOverlay>();
    }
}
