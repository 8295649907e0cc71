/*
 * Describes field objects as templates, each pairing a name with a callback that dresses a root
 * object and returns its main component. Register is the entry point: its helpers merge the
 * coloured parts into meshes first, and the callbacks then capture those meshes, so objects from
 * one template share geometry while getting components of their own. Crops, the coin, the barrel,
 * the chest and the floor button also get tags, colliders and behaviour settings, while fences and
 * decorations are only drawn. The barrel and chest callbacks build animation clips as well, whose
 * curves find child nodes by name.
 */
using Harvest.Effects;
using Harvest.Fields;
using Harvest.Objects;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;

namespace Harvest.Content;

/// <summary>
/// The templates of everything a field is built from besides the world and the harvester: crops, fence pieces,
/// decorations, the barrel obstacle, the chest and its coin. Registered under the names the theme files use.
/// </summary>
public static class FieldTemplates
{
    /// <summary>
    /// Coins carry this tag as well as crops, so code that tests it must expect both.
    /// </summary>
    public const string CropTag = PhysicsSettings.CropTag;
    /// <summary>
    /// Shared by the barrel and the chest, though the barrel's collider is solid and the chest's is
    /// a trigger.
    /// </summary>
    public const string ObstacleTag = PhysicsSettings.ObstacleTag;

    public const string Barrel = "barrel";
    public const string Chest = "chest";
    public const string Coin = "coin";
    public const string FloorButton = "floor_button";

    /// <summary>The terrain templates: name, colour of the low ground, colour of the hill tops.</summary>
    public static readonly (string name, string low, string high)[] LandPlots =
    [
        ("landplot_highlands", "#5F9440", "#C9E27F"),
        ("landplot_moor", "#5E7436", "#D2C98A"),
    ];

    /// <summary>Height range of the shipped terrain: the drawn stage stands this far above the base.</summary>
    public const float LandHeight = 2.4f;
    /// <summary>The base of the terrain floats this far above the flat ground, clear of the tilled soil under it.</summary>
    public const float LandLift = 0.1f;

    /// <summary>The crop kinds, by template name.</summary>
    public static readonly string[] CropNames = ["crop_wheat", "crop_corn", "crop_cabbage", "crop_sunflower", "crop_pumpkin", "crop_lavender"];

    /// <summary>
    /// RegisterFences spells the same strings out again, as the crop and decoration helpers do for
    /// their lists, so a new kind has to be added in both places.
    /// </summary>
    public static readonly string[] FenceNames = ["fence_wood", "fence_white", "fence_stone"];

    public static readonly string[] DecoNames = ["tree_round", "tree_pine", "tree_autumn", "tree_snow", "bush", "rock", "cactus", "haystack", "snowman"];

    /// <summary>
    /// Fills the catalogue in one pass. Meshes are merged during this call, whichever theme is used
    /// later, and a malformed colour in the tables stops it with an ArgumentException from
    /// FieldModels.Hex.
    /// </summary>
    public static void Register(TemplateCatalog catalog, FieldModels models)
    {
        RegisterCrops(catalog, models);
        RegisterFences(catalog, models);
        RegisterDecorations(catalog, models);
        // Made before the chest, which takes the template object itself and not its name, so the
        // coin a chest holds is the one registered here.
        var coin = CoinTemplate(models);
        catalog.Register(coin);
        catalog.Register(BarrelTemplate(models));
        catalog.Register(ChestTemplate(models, coin));
        catalog.Register(FloorButtonTemplate(models));
        foreach (var (name, low, high) in LandPlots) catalog.Register(LandPlotTemplate(name, FieldModels.Hex(low), FieldModels.Hex(high)));
    }

    // ---- Terrain and gimmicks ------------------------------------------------------------------

    private static Template<LandscapeGenerator> LandPlotTemplate(string name, Color low, Color high)
    {
        // One material per plot, made outside the callback so that objects from this template
        // share it. It stays white because the plot's two colours go to the generator instead.
        var material = new Material("Terrain " + name, Color.White);
        return new Template<LandscapeGenerator>(name, root =>
        {
            // On the ground layer, so a detached bale lands on it; the mesh and its collider come from the build.
            root.Layer = PhysicsSettings.GroundLayer;
            // Places the origin at half the height plus the lift: 2.4 / 2 + 0.1 = 1.3. A mesh
            // reaching 1.2 either way from its origin then spans 0.1 to 2.5.
            root.Transform.LocalPosition = new Vector3(0f, LandHeight / 2f + LandLift, 0f);
            root.AddComponent<MeshFilter>();
            var renderer = root.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            root.AddComponent<MeshCollider>();
            var land = root.AddComponent<LandscapeGenerator>();
            // The generator is handed the renderer and filter added above, so those components
            // must exist before these assignments.
            land.meshR = renderer;
            land.meshF = root.GetComponent<MeshFilter>();
            land.landscapeResolution = (50, 50);
            land.maxheight = LandHeight;
            land.edgeSmoothingPercentage = 0.12f;
            land.noiseAmount = 0.05f;
            land.lowColor = low;
            land.highColor = high;
            return land;
        });
    }

    /// <summary>Cap of a floor button: its height up and pressed, and how long each movement takes.</summary>
    public const float ButtonUpY = 0.12f, ButtonDownY = -0.06f, ButtonDuration = 0.2f;

    private static Template<GimmickBtn> FloorButtonTemplate(FieldModels models)
    {
        // The base cylinder is one unit across and one unit high, so a part's scale reads directly
        // as its final size.
        var cylinder = MeshKit.Cylinder(0.5f, 1f, 16);
        // The yellow disc is as thick as the grey one but sits 0.01 higher, spanning 0.01 to 0.11
        // against 0 to 0.1. Its top therefore shows instead of coinciding with the plate's.
        var plate = MeshKit.Merge("Button plate",
            FieldModels.Part(cylinder, new Vector3(0, 0.05f, 0), Vector3.Zero, new Vector3(2.8f, 0.1f, 2.8f), FieldModels.Hex("#5B5F66")),
            FieldModels.Part(cylinder, new Vector3(0, 0.06f, 0), Vector3.Zero, new Vector3(2.3f, 0.1f, 2.3f), FieldModels.Hex("#F2C230")));
        // Modelled from its own base at y = 0: the red body reaches 0.2 and the lighter disc 0.23.
        // The node it hangs on supplies the height above the plate.
        var cap = MeshKit.Merge("Button cap",
            FieldModels.Part(cylinder, new Vector3(0, 0.1f, 0), Vector3.Zero, new Vector3(1.8f, 0.2f, 1.8f), FieldModels.Hex("#D6362B")),
            FieldModels.Part(cylinder, new Vector3(0, 0.2f, 0), Vector3.Zero, new Vector3(1.2f, 0.06f, 1.2f), FieldModels.Hex("#F06A55")));
        return new Template<GimmickBtn>(FloorButton, root =>
        {
            root.Tag = PhysicsSettings.GimmickTag;
            // The harvester's trigger volume meets only this layer.
            root.Layer = PhysicsSettings.GimmickLayer;
            FieldModels.Show(root, plate, models.VertexColored);
            // The cap is a separate node because it alone moves. Raised to 0.12 its base just
            // clears the plate's top at 0.11; pressed to -0.06 its red body ends at 0.14, so it
            // still shows.
            var capNode = new GameObject(root.Engine, "Cap", root.Transform);
            capNode.Transform.LocalPosition = new Vector3(0f, ButtonUpY, 0f);
            FieldModels.Show(capNode, cap, models.VertexColored);
            // Sits on the root and not on the cap, so the trigger stays put while the cap travels.
            // It spans 0 to 0.8 in height and is slightly narrower than the 2.8 plate.
            FieldColliders.Box(root, new Vector3(0f, 0.4f, 0f), new Vector3(2.6f, 0.8f, 2.6f), trigger: true);
            var button = root.AddComponent<GimmickBtn>();
            // GimmickBtn receives the node to move and its two heights; upY must equal the
            // starting height set above, or the cap would jump on its first movement.
            button.part = capNode.Transform;
            button.upY = ButtonUpY;
            button.downY = ButtonDownY;
            button.duration = ButtonDuration;
            return button;
        });
    }

    // ---- Crops ---------------------------------------------------------------------------------

    private static void RegisterCrops(TemplateCatalog catalog, FieldModels models)
    {
        // Unit shapes for the crops, sized by each part's scale. Cylinders and balls are placed by
        // their middle, so one standing on the ground has y at half its height, while upright
        // cones are placed at y = 0.
        var cone = MeshKit.Cone(0.5f, 1f, 5);
        var cylinder = MeshKit.Cylinder(0.5f, 1f, 6);
        var ball = MeshKit.Sphere(0.5f, 0);
        var box = MeshKit.Box(1f);
        var gold = FieldModels.Hex("#E8C25A");
        var straw = FieldModels.Hex("#CFA23E");
        var leaf = FieldModels.Hex("#4E9A3A");
        var darkLeaf = FieldModels.Hex("#3B7A2C");

        // Three stalks of unequal height, 0.95, 0.8 and 1.05, set around the origin so that a
        // patch does not look flat-topped. Merging bakes the colours in, which lets the crops
        // share one material.
        var wheat = MeshKit.Merge("Wheat",
            FieldModels.Part(cone, new Vector3(-0.15f, 0, -0.1f), Vector3.Zero, new Vector3(0.22f, 0.95f, 0.22f), gold),
            FieldModels.Part(cone, new Vector3(0.15f, 0, -0.05f), Vector3.Zero, new Vector3(0.22f, 0.8f, 0.22f), straw),
            FieldModels.Part(cone, new Vector3(0f, 0, 0.16f), Vector3.Zero, new Vector3(0.22f, 1.05f, 0.22f), gold));
        // The stalk spans 0 to 1.3. The leaves tilt by opposite angles on opposite sides, and the
        // cob leans out from the stalk near the top.
        var corn = MeshKit.Merge("Corn",
            FieldModels.Part(cylinder, new Vector3(0, 0.65f, 0), Vector3.Zero, new Vector3(0.14f, 1.3f, 0.14f), leaf),
            FieldModels.Part(box, new Vector3(0.18f, 0.6f, 0), new Vector3(0, 0, -35), new Vector3(0.4f, 0.05f, 0.14f), darkLeaf),
            FieldModels.Part(box, new Vector3(-0.18f, 0.85f, 0), new Vector3(0, 0, 35), new Vector3(0.4f, 0.05f, 0.14f), darkLeaf),
            FieldModels.Part(cylinder, new Vector3(0.1f, 0.95f, 0.05f), new Vector3(0, 0, -15), new Vector3(0.14f, 0.34f, 0.14f), FieldModels.Hex("#F2D34B")));
        // The paler heart reaches 0.42 + 0.225 = 0.645, just above the outer ball's 0.6, so it
        // shows as a lighter crown.
        var cabbage = MeshKit.Merge("Cabbage",
            FieldModels.Part(ball, new Vector3(0, 0.3f, 0), Vector3.Zero, new Vector3(0.75f, 0.6f, 0.75f), FieldModels.Hex("#7CC45A")),
            FieldModels.Part(ball, new Vector3(0, 0.42f, 0), new Vector3(0, 30, 0), new Vector3(0.5f, 0.45f, 0.5f), FieldModels.Hex("#B5E08A")));
        // Both head discs tilt by 70 degrees to face forward. The brown centre is thicker and 0.04
        // further along z than the petals, otherwise it would be buried in them.
        var sunflower = MeshKit.Merge("Sunflower",
            FieldModels.Part(cylinder, new Vector3(0, 0.55f, 0), Vector3.Zero, new Vector3(0.08f, 1.1f, 0.08f), leaf),
            FieldModels.Part(cylinder, new Vector3(0, 1.12f, 0.04f), new Vector3(70, 0, 0), new Vector3(0.62f, 0.06f, 0.62f), FieldModels.Hex("#F7C531")),
            FieldModels.Part(cylinder, new Vector3(0, 1.13f, 0.08f), new Vector3(70, 0, 0), new Vector3(0.3f, 0.08f, 0.3f), FieldModels.Hex("#6B4220")));
        // The stalk starts at 0.51, inside the body whose top is at 0.545, so no gap shows between
        // them.
        var pumpkin = MeshKit.Merge("Pumpkin",
            FieldModels.Part(ball, new Vector3(0, 0.27f, 0), Vector3.Zero, new Vector3(0.8f, 0.55f, 0.8f), FieldModels.Hex("#E8792B")),
            FieldModels.Part(cylinder, new Vector3(0, 0.6f, 0), Vector3.Zero, new Vector3(0.08f, 0.18f, 0.08f), FieldModels.Hex("#5A7D2A")));
        // The flat leaf ball is centred near the ground and hides the feet of the three flower
        // cones.
        var lavender = MeshKit.Merge("Lavender",
            FieldModels.Part(cone, new Vector3(-0.14f, 0, 0), Vector3.Zero, new Vector3(0.2f, 0.85f, 0.2f), FieldModels.Hex("#9A7BD1")),
            FieldModels.Part(cone, new Vector3(0.14f, 0, 0.08f), Vector3.Zero, new Vector3(0.2f, 0.7f, 0.2f), FieldModels.Hex("#B59BE3")),
            FieldModels.Part(cone, new Vector3(0, 0, -0.15f), Vector3.Zero, new Vector3(0.2f, 0.95f, 0.2f), FieldModels.Hex("#8566C2")),
            FieldModels.Part(ball, new Vector3(0, 0.05f, 0), Vector3.Zero, new Vector3(0.55f, 0.2f, 0.55f), darkLeaf));

        // The taller corn and sunflower get the longest fall, 0.3, and the low cabbage and pumpkin
        // the shortest, 0.2. These names are what CropNames lists and must stay equal to it.
        var kinds = new (string name, Mesh mesh, float fallTime)[]
        {
            ("crop_wheat", wheat, 0.25f), ("crop_corn", corn, 0.3f), ("crop_cabbage", cabbage, 0.2f),
            ("crop_sunflower", sunflower, 0.3f), ("crop_pumpkin", pumpkin, 0.2f), ("crop_lavender", lavender, 0.25f),
        };
        foreach (var (name, mesh, fallTime) in kinds)
        {
            var material = models.VertexColored;
            // The loop variables are fresh in each round, so every callback keeps the mesh and
            // fall time of its own crop.
            catalog.Register(new Template<Crop>(name, root =>
            {
                // One object per crop, shared mesh and material, one small collider: 3,000 of them stay cheap.
                root.Tag = CropTag;
                // Only the blade cuts: the harvester's trigger volume leaves the crop layer alone.
                root.Layer = PhysicsSettings.CropLayer;
                // Sized so a drawn patch reads as a solid shape from the camera.
                root.Transform.LocalScale = new Vector3(1.7f, 1.4f, 1.7f);
                FieldModels.Show(root, mesh, material);
                // In local units, before the root's scale, the sphere rests on the ground and
                // reaches 0.8.
                FieldColliders.Sphere(root, new Vector3(0, 0.4f, 0), 0.4f, trigger: true);
                // Off until the blade comes near: the crop bender switches it on, so leaning in play adds no component.
                root.AddComponent<MeshDeformer>().Enabled = false;
                // The crop is the only template here with fall switched on; the barrel and the
                // coin switch it off.
                var crop = root.AddComponent<Crop>();
                crop.fallDownTime = fallTime;
                crop.afterFallDelay = 0.3f;
                crop.fall = true;
                return crop;
            }));
        }
    }

    // ---- Fences --------------------------------------------------------------------------------

    private static void RegisterFences(TemplateCatalog catalog, FieldModels models)
    {
        var box = MeshKit.Box(1f);
        var cylinder = MeshKit.Cylinder(0.5f, 1f, 6);
        var wood = FieldModels.Hex("#8A5A33");
        var darkWood = FieldModels.Hex("#6B4424");
        var white = FieldModels.Hex("#F4F1EA");
        // Posts, rails, pickets and the wall's top course are derived from this length, but the
        // two lower stone blocks carry their own numbers and must be changed along with it.
        const float length = 4.4f;

        // A piece runs along its own forward axis: the ring turns each piece to follow the circle.
        var woodFence = MeshKit.Merge("Wooden fence",
            FieldModels.Part(cylinder, new Vector3(0, 0.55f, -length / 2 + 0.1f), Vector3.Zero, new Vector3(0.22f, 1.1f, 0.22f), darkWood),
            FieldModels.Part(cylinder, new Vector3(0, 0.55f, length / 2 - 0.1f), Vector3.Zero, new Vector3(0.22f, 1.1f, 0.22f), darkWood),
            FieldModels.Part(box, new Vector3(0, 0.8f, 0), Vector3.Zero, new Vector3(0.1f, 0.16f, length), wood),
            FieldModels.Part(box, new Vector3(0, 0.42f, 0), Vector3.Zero, new Vector3(0.1f, 0.16f, length), wood));
        // Two rails run the full length, and the loop below adds the upright boards to the same
        // list so that the fence becomes a single mesh.
        var pickets = new List<MeshPart>
        {
            FieldModels.Part(box, new Vector3(0, 0.7f, 0), Vector3.Zero, new Vector3(0.08f, 0.12f, length), white),
            FieldModels.Part(box, new Vector3(0, 0.35f, 0), Vector3.Zero, new Vector3(0.08f, 0.12f, length), white),
        };
        for (int i = 0; i < 7; i++)
        {
            // Spreads seven boards evenly, keeping 0.3 free at each end: i = 0 gives -1.9, i = 3
            // gives 0 and i = 6 gives 1.9, a step of about 0.63. The divisor is the number of
            // gaps, one less than the number of boards.
            float z = -length / 2 + 0.3f + i * (length - 0.6f) / 6f;
            // Shifted 0.06 sideways so that the boards stand on one face of the rails; each
            // reaches from the ground to a height of 1.
            pickets.Add(FieldModels.Part(box, new Vector3(0.06f, 0.5f, z), Vector3.Zero, new Vector3(0.06f, 1f, 0.22f), white));
        }
        var whiteFence = MeshKit.Merge("Picket fence", pickets.ToArray());
        // Before their slight turns the lower blocks cover -2.25 to 0.05 and -0.05 to 2.25, so
        // they overlap in the middle and run a little past a 4.4 piece at both ends. The small
        // opposing angles make the wall look hand-laid, and the full-length top course covers the
        // joint.
        var stone = MeshKit.Merge("Stone wall",
            FieldModels.Part(box, new Vector3(0, 0.3f, -1.1f), new Vector3(0, 3, 0), new Vector3(0.7f, 0.6f, 2.3f), FieldModels.Hex("#9A9A94")),
            FieldModels.Part(box, new Vector3(0, 0.28f, 1.1f), new Vector3(0, -4, 0), new Vector3(0.75f, 0.56f, 2.3f), FieldModels.Hex("#85857F")),
            FieldModels.Part(box, new Vector3(0, 0.68f, 0), new Vector3(0, 2, 0), new Vector3(0.6f, 0.22f, length), FieldModels.Hex("#B0AFA8")));

        foreach (var (name, mesh) in new[] { ("fence_wood", woodFence), ("fence_white", whiteFence), ("fence_stone", stone) })
        {
            // A fence has no behaviour of its own, so the template is typed by the general
            // Component. No collider is added here either: the piece is only drawn.
            catalog.Register(new Template<Component>(name, root =>
            {
                FieldModels.Show(root, mesh, models.VertexColored);
                // Show has just added the renderer, so the lookup finds one; it serves as the
                // component the template must return.
                return root.GetComponent<MeshRenderer>()!;
            }));
        }
    }

    // ---- Decorations ---------------------------------------------------------------------------

    private static void RegisterDecorations(TemplateCatalog catalog, FieldModels models)
    {
        var cone = MeshKit.Cone(0.5f, 1f, 6);
        var cylinder = MeshKit.Cylinder(0.5f, 1f, 6);
        var ball = MeshKit.Sphere(0.5f, 1);
        // The rock uses this coarser ball for its angular look, while crowns, bushes and the
        // snowman use the smoother one above.
        var rough = MeshKit.Sphere(0.5f, 0);
        var trunk = FieldModels.Hex("#7A4E2D");

        // Parts overlap on purpose so that no gaps show: the round tree's trunk ends at 1.6 inside
        // a crown that starts at 1.3. The cactus arm is a cylinder turned onto its side, spanning
        // x 0.2 to 0.7, so it begins within the trunk and meets the upright piece at 0.65. The
        // haystack's band is 1.35 across against 1.3, which leaves it just proud of the straw. The
        // two pines share a shape and differ in their foliage colours.
        var decorations = new (string name, Mesh mesh)[]
        {
            ("tree_round", MeshKit.Merge("Round tree",
                FieldModels.Part(cylinder, new Vector3(0, 0.8f, 0), Vector3.Zero, new Vector3(0.45f, 1.6f, 0.45f), trunk),
                FieldModels.Part(ball, new Vector3(0, 2.4f, 0), Vector3.Zero, new Vector3(2.4f, 2.2f, 2.4f), FieldModels.Hex("#4FA34A")),
                FieldModels.Part(ball, new Vector3(0.5f, 2.9f, 0.3f), Vector3.Zero, new Vector3(1.3f, 1.2f, 1.3f), FieldModels.Hex("#62B85A")))),
            ("tree_pine", MeshKit.Merge("Pine",
                FieldModels.Part(cylinder, new Vector3(0, 0.5f, 0), Vector3.Zero, new Vector3(0.4f, 1f, 0.4f), trunk),
                FieldModels.Part(cone, new Vector3(0, 0.8f, 0), Vector3.Zero, new Vector3(2.2f, 2f, 2.2f), FieldModels.Hex("#2F6B3A")),
                FieldModels.Part(cone, new Vector3(0, 1.9f, 0), Vector3.Zero, new Vector3(1.6f, 1.8f, 1.6f), FieldModels.Hex("#3A7D45")))),
            ("tree_autumn", MeshKit.Merge("Autumn tree",
                FieldModels.Part(cylinder, new Vector3(0, 0.8f, 0), Vector3.Zero, new Vector3(0.45f, 1.6f, 0.45f), trunk),
                FieldModels.Part(ball, new Vector3(0, 2.3f, 0), Vector3.Zero, new Vector3(2.3f, 2f, 2.3f), FieldModels.Hex("#D9792B")),
                FieldModels.Part(ball, new Vector3(-0.5f, 2.8f, -0.2f), Vector3.Zero, new Vector3(1.2f, 1.1f, 1.2f), FieldModels.Hex("#C2452D")))),
            ("tree_snow", MeshKit.Merge("Snowy pine",
                FieldModels.Part(cylinder, new Vector3(0, 0.5f, 0), Vector3.Zero, new Vector3(0.4f, 1f, 0.4f), trunk),
                FieldModels.Part(cone, new Vector3(0, 0.8f, 0), Vector3.Zero, new Vector3(2.2f, 2f, 2.2f), FieldModels.Hex("#3E6E5A")),
                FieldModels.Part(cone, new Vector3(0, 1.9f, 0), Vector3.Zero, new Vector3(1.6f, 1.8f, 1.6f), FieldModels.Hex("#F3F7FA")))),
            ("bush", MeshKit.Merge("Bush",
                FieldModels.Part(ball, new Vector3(0, 0.4f, 0), Vector3.Zero, new Vector3(1.2f, 0.9f, 1.2f), FieldModels.Hex("#3F8E3A")),
                FieldModels.Part(ball, new Vector3(0.5f, 0.3f, 0.2f), Vector3.Zero, new Vector3(0.8f, 0.65f, 0.8f), FieldModels.Hex("#52A548")))),
            ("rock", MeshKit.Merge("Rock",
                FieldModels.Part(rough, new Vector3(0, 0.3f, 0), new Vector3(10, 20, 0), new Vector3(1.4f, 0.8f, 1.1f), FieldModels.Hex("#8D8E8A")),
                FieldModels.Part(rough, new Vector3(0.6f, 0.18f, 0.3f), new Vector3(0, 50, 15), new Vector3(0.6f, 0.45f, 0.6f), FieldModels.Hex("#A3A39E")))),
            ("cactus", MeshKit.Merge("Cactus",
                FieldModels.Part(cylinder, new Vector3(0, 1f, 0), Vector3.Zero, new Vector3(0.5f, 2f, 0.5f), FieldModels.Hex("#4C8C4A")),
                FieldModels.Part(cylinder, new Vector3(0.45f, 1.1f, 0), new Vector3(0, 0, 90), new Vector3(0.3f, 0.5f, 0.3f), FieldModels.Hex("#4C8C4A")),
                FieldModels.Part(cylinder, new Vector3(0.65f, 1.4f, 0), Vector3.Zero, new Vector3(0.3f, 0.7f, 0.3f), FieldModels.Hex("#5A9E55")))),
            ("haystack", MeshKit.Merge("Haystack",
                FieldModels.Part(cylinder, new Vector3(0, 0.5f, 0), new Vector3(90, 0, 0), new Vector3(1.3f, 1.6f, 1.3f), FieldModels.Hex("#E0B84F")),
                FieldModels.Part(cylinder, new Vector3(0, 0.5f, 0), new Vector3(90, 0, 0), new Vector3(1.35f, 0.2f, 1.35f), FieldModels.Hex("#C79A36")))),
            ("snowman", MeshKit.Merge("Snowman",
                FieldModels.Part(ball, new Vector3(0, 0.5f, 0), Vector3.Zero, new Vector3(1.1f, 1f, 1.1f), FieldModels.Hex("#F6F8FB")),
                FieldModels.Part(ball, new Vector3(0, 1.25f, 0), Vector3.Zero, new Vector3(0.75f, 0.7f, 0.75f), FieldModels.Hex("#F6F8FB")),
                FieldModels.Part(cone, new Vector3(0, 1.3f, 0.3f), new Vector3(90, 0, 0), new Vector3(0.14f, 0.4f, 0.14f), FieldModels.Hex("#EE7A2A")))),
        };
        foreach (var (name, mesh) in decorations)
        {
            // Drawn only, like the fences: a shared mesh on the root, no tag and no collider, with
            // the renderer as the returned component.
            catalog.Register(new Template<Component>(name, root =>
            {
                FieldModels.Show(root, mesh, models.VertexColored);
                return root.GetComponent<MeshRenderer>()!;
            }));
        }
    }

    // ---- Barrel, chest and coin ----------------------------------------------------------------

    /// <summary>Seconds into the blast clip at which the barrel goes off.</summary>
    public const float BlastTime = 0.8f;

    /// <summary>
    /// Static, so barrels from any catalogue share it. Being unlit, the flash keeps its full
    /// brightness whatever the scene's lighting.
    /// </summary>
    private static readonly Material FlashMaterial = new("Blast flash", new Color(1f, 0.93f, 0.62f)) { Unlit = true };

    private static Template<Obstacle> BarrelTemplate(FieldModels models)
    {
        var cylinder = MeshKit.Cylinder(0.5f, 1f, 8);
        var red = FieldModels.Hex("#C9372C");
        var dark = FieldModels.Hex("#6E1E18");
        // The hoops and the yellow band are slightly wider than the 1.2 body, at 1.26 and 1.23, so
        // they stand out from its surface instead of flickering against it.
        var mesh = MeshKit.Merge("Barrel",
            FieldModels.Part(cylinder, new Vector3(0, 0.7f, 0), Vector3.Zero, new Vector3(1.2f, 1.4f, 1.2f), red),
            FieldModels.Part(cylinder, new Vector3(0, 0.3f, 0), Vector3.Zero, new Vector3(1.26f, 0.1f, 1.26f), dark),
            FieldModels.Part(cylinder, new Vector3(0, 1.1f, 0), Vector3.Zero, new Vector3(1.26f, 0.1f, 1.26f), dark),
            FieldModels.Part(cylinder, new Vector3(0, 0.7f, 0), Vector3.Zero, new Vector3(1.23f, 0.22f, 1.23f), FieldModels.Hex("#F2C230")));

        return new Template<Obstacle>(Barrel, root =>
        {
            root.Tag = ObstacleTag;
            // The barrel's mesh gets its own node because the clip scales and tilts "Model". The
            // collider on the root and the smoke, fire and flash beside it are left unscaled.
            var model = new GameObject(root.Engine, "Model", root.Transform);
            FieldModels.Show(model, mesh, models.VertexColored);
            // Solid, and matched to the body: 1.2 across and 0 to 1.4 high.
            FieldColliders.Box(root, new Vector3(0, 0.7f, 0), new Vector3(1.2f, 1.4f, 1.2f), trigger: false);

            var obstacle = root.AddComponent<Obstacle>();
            obstacle.size = 2f;
            obstacle.fall = false;
            obstacle.shrinkY = false;

            var blast = root.AddComponent<BarrelExplosion>();
            // Smoke lives longer, moves slowly, grows to 2.4 times its size and is drawn upwards
            // by a positive gravity.
            blast.smoke = Burst(root, "Smoke", FieldModels.Hex("#5E5E5E"), FieldModels.Hex("#9A9A9A"), 1.2f, 2.2f, 1.5f, 4f, 1.1f, 2f, 2.4f, new Vector3(0, 1.5f, 0));
            blast.smokeAmount = 40;
            // Fire is the opposite of the smoke: short-lived, fast, shrinking to 0.3 of its size
            // and without gravity. Both amounts, 40 and 48, stay under the limit of 64 that Burst
            // sets.
            blast.fire = Burst(root, "Fire", FieldModels.Hex("#FFB13B"), FieldModels.Hex("#F2552C"), 0.35f, 0.8f, 4f, 8f, 0.8f, 1.5f, 0.3f, Vector3.Zero);
            blast.fireAmount = 48;
            blast.shakeSize = 0.7f;
            blast.shakeTime = 0.45f;
            blast.blastForce = 320f;
            blast.blastRadius = 7f;
            blast.blastUpwards = 2f;

            // A white-hot flash that swells and is gone in a moment at the blast.
            var flash = new GameObject(root.Engine, "Flash", model.Transform.Parent);
            flash.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
            // Zero scale keeps the flash out of sight until its curve opens it.
            flash.Transform.LocalScale = Vector3.Zero;
            FieldModels.Show(flash, MeshKit.Sphere(0.5f, 1), FlashMaterial);

            // The barrel shudders harder and harder as it swells, goes off, and is gone: the event is the blast moment.
            float end = BlastTime + 0.05f;
            // The clip is built inside the callback because its event calls the Explode of this
            // root's own blast. It lasts 1.1, which leaves 0.3 after the blast for the flash to
            // fade.
            var clip = new AnimationClip(BarrelExplosion.ClipName, BlastTime + 0.3f);
            // Widens from 1 to 1.4 by 0.8, collapses to 0.01 by 0.85 and stays there, so the
            // barrel does not reappear before the clip ends.
            var swell = new Curve(new Keyframe(0f, 1f), new Keyframe(BlastTime, 1.4f), new Keyframe(end, 0.01f), new Keyframe(BlastTime + 0.3f, 0.01f));
            clip.SetCurve("Model", AnimatedProperty.ScaleX, swell);
            clip.SetCurve("Model", AnimatedProperty.ScaleZ, swell);
            // Height drops to 0.8 while the width grows, so the barrel bulges before it vanishes
            // at the same moment.
            clip.SetCurve("Model", AnimatedProperty.ScaleY, new Curve(new Keyframe(0f, 1f), new Keyframe(BlastTime, 0.8f), new Keyframe(end, 0.01f), new Keyframe(BlastTime + 0.3f, 0.01f)));
            var shudder = new Keyframe[9];
            // Tilts alternate in sign and grow with k: k = 1 gives -3.6 at 0.1, k = 2 gives 5.2 at
            // 0.2 and k = 7 gives -13.2 at 0.7. The first key is zero, so the barrel starts
            // upright.
            for (int k = 0; k < 8; k++) shudder[k] = new Keyframe(BlastTime * k / 8f, k == 0 ? 0f : (k % 2 == 0 ? 1f : -1f) * (2f + k * 1.6f));
            // The ninth key brings the barrel upright again exactly at the blast.
            shudder[8] = new Keyframe(BlastTime, 0f);
            clip.SetCurve("Model", AnimatedProperty.EulerZ, new Curve(shudder));
            // The second zero key at 0.79 holds the flash shut; without it the curve would open
            // slowly from the start. It then peaks at 3.4 by 0.86, covering the barrel's collapse,
            // and is closed again by 1.02.
            var burst = new Curve(new Keyframe(0f, 0f), new Keyframe(BlastTime - 0.01f, 0f), new Keyframe(BlastTime + 0.06f, 3.4f), new Keyframe(BlastTime + 0.22f, 0f), new Keyframe(BlastTime + 0.3f, 0f));
            clip.SetCurve("Flash", AnimatedProperty.ScaleX, burst);
            clip.SetCurve("Flash", AnimatedProperty.ScaleY, burst);
            clip.SetCurve("Flash", AnimatedProperty.ScaleZ, burst);
            // Ties the effects to the picture: Explode is called at 0.8, when the swelling peaks.
            // Moving BlastTime moves the curves and this event together.
            clip.AddEvent(BlastTime, blast.Explode);
            // BarrelExplosion and the Animation component receive the same clip, registered under
            // BarrelExplosion.ClipName.
            blast.animClip = clip;
            root.AddComponent<Animation>().AddClip(clip);
            return obstacle;
        });
    }

    /// <summary>
    /// Makes a child emitter for a single burst. The paired arguments are minimum then maximum, for
    /// lifetime, speed and size in that order; they are plain floats, so a swapped pair would
    /// compile unnoticed.
    /// </summary>
    private static ParticleEmitter Burst(GameObject parent, string name, Color color, Color alt, float lifeMin, float lifeMax,
        float speedMin, float speedMax, float sizeMin, float sizeMax, float endSize, Vector3 gravity)
    {
        var obj = new GameObject(parent.Engine, name, parent.Transform);
        obj.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var e = obj.AddComponent<ParticleEmitter>();
        // With no start on awake, no looping and a zero rate, the emitter gives off nothing by
        // itself. The amounts set on BarrelExplosion say how many particles a blast is meant to
        // have.
        e.PlayOnAwake = false;
        e.Looping = false;
        e.EmissionRate = 0f;
        // Room for one burst of either kind; raise it along with smokeAmount or fireAmount if they
        // are to go beyond 64.
        e.MaxParticles = 64;
        e.Shape = ParticleShape.Sphere;
        e.ShapeRadius = 0.5f;
        e.StartColor = color;
        e.StartColorAlt = alt;
        // White with zero alpha, so particles fade out instead of shifting to another colour.
        e.EndTint = new Color(1, 1, 1, 0);
        e.StartLifetimeMin = lifeMin;
        e.StartLifetimeMax = lifeMax;
        e.StartSpeedMin = speedMin;
        e.StartSpeedMax = speedMax;
        e.StartSizeMin = sizeMin;
        e.StartSizeMax = sizeMax;
        e.EndSizeFactor = endSize;
        e.Gravity = gravity;
        e.Drag = 1.5f;
        return e;
    }

    private static Template<Chest> ChestTemplate(FieldModels models, Template<Coin> coin)
    {
        var box = MeshKit.Box(1f);
        var wood = FieldModels.Hex("#9C5B2E");
        var trim = FieldModels.Hex("#E7B93C");
        // The trim band is 0.04 larger than the wooden box in width and depth, so it stands 0.02
        // proud on each side.
        var body = MeshKit.Merge("Chest",
            FieldModels.Part(box, new Vector3(0, 0.4f, 0), Vector3.Zero, new Vector3(1.4f, 0.8f, 1f), wood),
            FieldModels.Part(box, new Vector3(0, 0.4f, 0), Vector3.Zero, new Vector3(1.44f, 0.12f, 1.04f), trim));
        // Modelled with its back edge at z = 0 and reaching forward, so that turning the node
        // swings the lid on a hinge. With the node at z = -0.5 the lid lies centred over the body
        // and its clasp comes to the front edge at 0.5.
        var lid = MeshKit.Merge("Chest lid",
            FieldModels.Part(box, new Vector3(0, 0.15f, 0.5f), Vector3.Zero, new Vector3(1.44f, 0.3f, 1.04f), FieldModels.Hex("#B56A35")),
            FieldModels.Part(box, new Vector3(0, 0.15f, 1.0f), Vector3.Zero, new Vector3(0.24f, 0.24f, 0.08f), trim));

        return new Template<Chest>(Chest, root =>
        {
            root.Tag = ObstacleTag;
            var model = new GameObject(root.Engine, "Model", root.Transform);
            FieldModels.Show(model, body, models.VertexColored);
            // The lid turns about the chest's back edge.
            var lidNode = new GameObject(root.Engine, "Lid", model.Transform);
            lidNode.Transform.LocalPosition = new Vector3(0, 0.8f, -0.5f);
            FieldModels.Show(lidNode, lid, models.VertexColored);
            // A trigger, so the harvester is never held up by a chest that is bursting.
            FieldColliders.Box(root, new Vector3(0, 0.5f, 0), new Vector3(1.5f, 1f, 1.1f), trigger: true);

            var chest = root.AddComponent<Chest>();
            chest.size = 1.8f;
            // Takes the template passed in by Register, so coins are made from the same definition
            // that the catalogue holds.
            chest.coinTemplates = [coin];
            chest.coinCount = 10;
            // Delay and duration add up to 1.3, just short of the 1.4 at which the model starts to
            // shrink; keep them in step with the clip below.
            chest.coinSpawnDelay = 0.3f;
            chest.coinSpawnDuration = 1f;
            chest.spawnRange = 5f;
            chest.coinMagnetRange = 5f;
            chest.coinMagnetCoeff = 0.12f;

            // The qualifier is needed because plain Chest in an expression means the string
            // constant of this class, not the component type.
            var clip = new AnimationClip(Objects.Chest.OpenClipName, 1.8f);
            // Curve paths are node names from the root down, so renaming "Model" or "Lid" above
            // would leave the curve without its target. The lid is open by 0.35 and the repeated
            // -110 holds it there.
            clip.SetCurve("Model/Lid", AnimatedProperty.EulerX, new Curve(new Keyframe(0f, 0f), new Keyframe(0.35f, -110f), new Keyframe(1.8f, -110f)));
            // Full size until 1.4, then down to almost nothing by 1.8. The lid shrinks too,
            // because it is a child of the model.
            var shrink = new Curve(new Keyframe(0f, 1f), new Keyframe(1.4f, 1f), new Keyframe(1.8f, 0.01f));
            clip.SetCurve("Model", AnimatedProperty.ScaleX, shrink);
            clip.SetCurve("Model", AnimatedProperty.ScaleY, shrink);
            clip.SetCurve("Model", AnimatedProperty.ScaleZ, shrink);
            root.AddComponent<Animation>().AddClip(clip);
            return chest;
        });
    }

    private static Template<Coin> CoinTemplate(FieldModels models)
    {
        var cylinder = MeshKit.Cylinder(0.5f, 1f, 10);
        // Turning the cylinders by 90 degrees stands the coin on edge, from 0.15 to 0.95 above the
        // ground. The inner disc is thicker, 0.14 against 0.12, so it shows on both faces.
        var mesh = MeshKit.Merge("Coin",
            FieldModels.Part(cylinder, new Vector3(0, 0.55f, 0), new Vector3(90, 0, 0), new Vector3(0.8f, 0.12f, 0.8f), FieldModels.Hex("#F5C542")),
            FieldModels.Part(cylinder, new Vector3(0, 0.55f, 0), new Vector3(90, 0, 0), new Vector3(0.5f, 0.14f, 0.5f), FieldModels.Hex("#FFE07A")));
        return new Template<Coin>(Coin, root =>
        {
            // The blade reports "crop" colliders, which is how a coin gets collected.
            root.Tag = CropTag;
            FieldModels.Show(root, mesh, models.VertexColored);
            // Centred on the coin and a little larger than its radius of 0.4, so the blade meets
            // it slightly before touching the drawn edge.
            FieldColliders.Sphere(root, new Vector3(0, 0.55f, 0), 0.45f, trigger: true);
            var c = root.AddComponent<Coin>();
            c.size = 0.8f;
            c.fall = false;
            return c;
        });
    }
}
