/*
 * Builds, without a window, the play scene that the game flow tests run on, and gives them short
 * ways to drive it and read it. The constructor installs the services first, then makes the
 * camera, canvas, game, HUD and fields, and finally hands these to the game controller; it steps
 * no frame, so a test sees the untouched state until its first Step. From there tests advance time
 * through the host, cut crops or tap buttons, and read results from the log, the key-value store
 * and the exposed objects.
 */
using System.Numerics;
using Harvest.Ads;
using Harvest.Cameras;
using Harvest.Common;
using Harvest.Content;
using Harvest.Controls;
using Harvest.Fields;
using Harvest.Flow;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;
using Harvest.Platform.Storage;
using Harvest.Platform.Ui;
using Harvest.Ui;

namespace Harvest.Tests.Flow;

/// <summary>
/// A small but complete play scene: ad service, camera rig with its follower, two fields with small square
/// stages of a few crops, the joystick and the real HUD with its popups, tied together by the game controller.
/// Frames are 1/60 s. Crops are cut by telling them they were hit, as the blade does.
/// </summary>
internal sealed class FlowScene
{
    /// <summary>
    /// The length of this array sets how many themes are built, and theme i takes colour i, so a
    /// test can tell which stage is showing from the camera's background alone.
    /// </summary>
    public static readonly Color[] Backgrounds =
    [
        Color.FromBytes(120, 180, 230), Color.FromBytes(230, 200, 120), Color.FromBytes(140, 220, 140), Color.FromBytes(200, 140, 220),
    ];

    /// <summary>
    /// The two callbacks run at different moments: ads changes the settings before the services are
    /// installed from them, while configure runs last, when the controller is fully wired but has
    /// not had a frame. A store passed in may already hold a save, which is how a test starts from
    /// a chosen state.
    /// </summary>
    public FlowScene(int seed = 1, Action<AdKitSettings>? ads = null, Action<Game>? configure = null, bool withAdService = true,
        MemoryKeyValueStore? store = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        Host = new HeadlessHost(seed, 1f / 60f, Store);
        var engine = Host.Engine;
        engine.Ui.Screen.SetSize(540, 960);
        var settings = new ServiceSettings { AttributionKey = TestKey };
        ads?.Invoke(settings.Ads);
        Services = PlatformServices.Install(engine, new PlatformServices(engine, null, settings));
        if (withAdService) Ad = AdServiceBuilder.Build(engine);
        AudioManagerBuilder.Build(engine);

        Cam = MainScene.BuildCameraRig(engine);
        Follower = Cam.GetComponent<ClampedFollowingCam>()!;

        var canvasObject = new GameObject(engine, "Canvas");
        canvasObject.AddComponent<Canvas>();
        Joystick = JoystickBuilder.Build(canvasObject.Transform);

        // The controller has to exist before the HUD, whose builder takes it as an argument; its
        // own references are filled in further down.
        Game = new GameObject(engine, "Game").AddComponent<Game>();
        Ui = HudBuilder.Build(canvasObject.Transform, Game);

        Recycler = MainScene.BuildFieldRecycler(engine);
        Recycler.field0.game = Game;
        Recycler.field1.game = Game;

        var catalog = new TemplateCatalog();
        // Registration comes before the themes are made, because Theme looks up the harvester and
        // the hay roll in this catalog.
        HarvesterTemplates.Register(catalog);
        Themes = new FieldTheme[Backgrounds.Length];
        for (int i = 0; i < Themes.Length; i++) Themes[i] = Theme(i, catalog);
        // One array serves as every stage list, so whichever list a stage is drawn from, it is one
        // of these small themes.
        Stages = new StageManager { preparedStages = Themes, allNormalStages = Themes, allBossStages = Themes, allBoxStages = Themes, normalStageCount = 2 };

        Game.cam = Cam;
        Game.joystick = Joystick;
        Game.ui = Ui;
        Game.stages = Stages;
        Game.field = Recycler;
        configure?.Invoke(Game);
    }

    public const string TestKey = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public MemoryKeyValueStore Store { get; }
    public PlatformServices Services { get; }
    public Ad? Ad { get; }
    public Camera Cam { get; }
    public ClampedFollowingCam Follower { get; }
    public Joystick Joystick { get; }
    public Game Game { get; }
    public UiManager Ui { get; }
    public FieldRecycler Recycler { get; }
    public StageManager Stages { get; }
    public FieldTheme[] Themes { get; }

    /// <summary>
    /// Read afresh on each use, and it changes as soon as a slide begins. A test that needs the
    /// field being left must keep a reference to it beforehand.
    /// </summary>
    public Field Current => Recycler.current;

    public IEnumerable<string> Log => Host.LogCapture.Texts;

    /// <summary>
    /// The list is a copy made at the moment of the call, so lines logged later show up only when
    /// the property is read again.
    /// </summary>
    public List<string> FbLog => Log.Where(l => l.StartsWith("FBLOG:", StringComparison.Ordinal)).ToList();

    public string SavedText => Store.GetString("Save");

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Cuts every crop of the current field as the blade would.</summary>
    public void CutEverything()
    {
        // The copy is needed because a hit takes the crop out of the field's collection, which
        // must not change while it is being enumerated.
        foreach (var crop in Current.crops.ToArray()) crop.Collided(Vector3.UnitZ);
    }

    /// <summary>Steps until the claim popup is open; false if it did not open within a minute of game time.</summary>
    public bool RunUntilClaimOpen() => Host.RunUntil(() => Ui.claim.GameObject.ActiveSelf, 3600);

    /// <summary>Presses and releases pointer 0 over the centre of a button, one frame each, as a player would.</summary>
    public void Tap(Button button)
    {
        // The world position of the button's image is used directly as the pointer position. Two
        // frames pass in a tap, which matters to tests that count time.
        var centre = CentreOf(button.GetComponent<Image>()!.RectTransform);
        Engine.Ui.PointerDown(0, centre);
        Step();
        Engine.Ui.PointerUp(0, centre);
        Step();
    }

    public static Vector2 CentreOf(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (10, 20) and (30,
        // 60) give (20, 40).
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    private static FieldTheme Theme(int index, TemplateCatalog catalog)
    {
        catalog.TryGet<JoystickControlledCombine>("combine_red", out var combine);
        catalog.TryGet<HayRoll>("hayroll", out var roll);
        var picture = new Picture(8, 8, "square");
        // A uniform fill keeps the picture from favouring any part of the farm area, so the crops
        // depend on the area and the density.
        picture.Fill(Color.White);
        return new FieldTheme
        {
            name = "test" + index,
            world = new Template<World>("World", root =>
            {
                var w = root.AddComponent<World>();
                w.farmArea = new LocalRectArea(root.Transform, Vector3.Zero, new Vector3(8f, 0f, 8f));
                // The harvester's area is set off along -Z from the farm's, whose position is the
                // origin.
                w.combineArea = new LocalRectArea(root.Transform, new Vector3(0f, 0f, -7f), new Vector3(2f, 0f, 1f));
                return w;
            }),
            backgroundColor = Backgrounds[index],
            crops = [new Template<Crop>("Crop", root => root.AddComponent<Crop>())],
            combines = [combine],
            hayRoll = roll,
            images = [picture],
            imageIdx = 0,
            density = 0.1f,
            tolerance = 0.1f,
        };
    }
}
