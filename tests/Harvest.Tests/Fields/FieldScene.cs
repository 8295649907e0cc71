/*
 * Builds a headless copy of the play scene and offers the handles and shortcuts the field tests
 * work with. The constructor wires host, services, camera, HUD, game and the two recycled fields
 * together. A test then makes a FieldTheme with Theme, hands it to Populate, cuts crops with Cut
 * and moves time on with Step or RunFor. Field, Cut and Populate all go through the recycler's
 * current field, while scores and coins are read from the shared SaveState.
 */
using System.Numerics;
using Harvest.Audio;
using Harvest.Cameras;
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
using Harvest.Platform.Ui;
using Harvest.Ui;

namespace Harvest.Tests.Fields;

/// <summary>
/// The play scene around one field, built as the main scene builds it, with the game controller held inactive
/// so nothing starts by itself: tests populate, cut, hit and clear by hand. Frames are 1/60 s.
/// </summary>
internal sealed class FieldScene
{
    /// <summary>
    /// The order matters: services and audio are installed before the scene objects, the canvas
    /// exists before the joystick and HUD that hang under it, and the game exists before the HUD
    /// and fields that refer to it.
    /// </summary>
    public FieldScene(int seed = 1, bool startGame = false)
    {
        Host = new HeadlessHost(seed, 1f / 60f);
        var engine = Host.Engine;
        engine.Ui.Screen.SetSize(540, 960);
        Services = PlatformServices.Install(engine, new PlatformServices(engine, null, new ServiceSettings()));
        Audio = AudioManagerBuilder.Build(engine);

        Cam = MainScene.BuildCameraRig(engine);
        Follower = Cam.GetComponent<ClampedFollowingCam>()!;

        var canvasObject = new GameObject(engine, "Canvas");
        canvasObject.AddComponent<Canvas>();
        Joystick = JoystickBuilder.Build(canvasObject.Transform);

        var gameObject = new GameObject(engine, "Game");
        // Has to come before the Game component is added, so that the component joins an object
        // that is already inactive and does not start by itself.
        if (!startGame) gameObject.SetActive(false);
        Game = gameObject.AddComponent<Game>();
        Ui = HudBuilder.Build(canvasObject.Transform, Game);

        var recyclerObject = new GameObject(engine, "Fields");
        Recycler = recyclerObject.AddComponent<FieldRecycler>();
        Recycler.transitionDist = 150f;
        Recycler.transitionTime = 1f;
        Recycler.field0 = MainScene.BuildField(engine, recyclerObject.Transform, "Field 0", Vector3.Zero);
        // Lies 150 behind the first field, the same distance as transitionDist above.
        Recycler.field1 = MainScene.BuildField(engine, recyclerObject.Transform, "Field 1", new Vector3(0, 0, -150));
        Recycler.field0.game = Game;
        Recycler.field1.game = Game;

        Catalog = Shared.Catalog(engine);
        // The game gets its references last, when the camera, HUD and fields have all been built.
        Game.cam = Cam;
        Game.joystick = Joystick;
        Game.ui = Ui;
        Game.field = Recycler;
        Game.stages = new StageManager();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public PlatformServices Services { get; }
    public AudioManager Audio { get; }
    public Camera Cam { get; }
    public ClampedFollowingCam Follower { get; }
    public Joystick Joystick { get; }
    public Game Game { get; }
    public UiManager Ui { get; }
    public FieldRecycler Recycler { get; }
    public TemplateCatalog Catalog { get; }

    /// <summary>
    /// Looked up on each use, so after the recycler switches fields the helpers act on the new one;
    /// a test that needs the old field must keep its own reference.
    /// </summary>
    public Field Field => Recycler.current;

    public IEnumerable<string> Log => Host.LogCapture.Texts;

    public int SavedScore => SaveState.Instance.score;
    public int SavedCoins => SaveState.Instance.coins;

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Populates the current field from a theme.</summary>
    public Field Populate(FieldTheme theme)
    {
        Field.SpawnCrops(Cam, Joystick, theme);
        return Field;
    }

    /// <summary>Cuts crops of the current field as the blade would.</summary>
    public void Cut(int count)
    {
        // The copy is needed because a struck crop removes itself from the list being walked.
        // Asking for more crops than are left cuts those that remain.
        foreach (var crop in Field.crops.Take(count).ToArray()) crop.Collided(Vector3.UnitZ);
    }

    // ---- Themes -----------------------------------------------------------------------------

    /// <summary>A picture with the given cells opaque (x from the left, z from the bottom), the rest transparent.</summary>
    public static Picture PictureOf(int width, int height, Func<int, int, bool> opaque)
    {
        var p = new Picture(width, height, "test");
        for (int x = 0; x < width; x++)
            for (int z = 0; z < height; z++)
                p.SetPixel(x, z, opaque(x, z) ? Color.White : Color.Clear);
        return p;
    }

    /// <summary>
    /// Makes a theme with one crop, one harvester and one picture, so nothing is left to a random
    /// choice among them. Without a picture, the farm gets an opaque one with a pixel per unit of
    /// its size, 10 x 10 for the default layout.
    /// </summary>
    public FieldTheme Theme(WorldLayout? layout = null, Picture? picture = null, float density = 1f, Action<FieldTheme>? configure = null)
    {
        layout ??= new WorldLayout { name = "test", farmSize = new Vector2(10, 10), combineCenter = new Vector2(0, -7), combineSize = new Vector2(4, 1) };
        Catalog.TryGet<Crop>("crop_wheat", out var crop);
        Catalog.TryGet<JoystickControlledCombine>(HarvesterTemplates.RedName, out var combine);
        Catalog.TryGet<HayRoll>(HarvesterTemplates.HayRollName, out var roll);
        var theme = new FieldTheme
        {
            name = "test",
            world = WorldTemplates.Create(layout, Catalog, new FieldModels()),
            backgroundColor = Color.FromBytes(100, 150, 200),
            crops = [crop],
            combines = [combine],
            hayRoll = roll,
            images = [picture ?? PictureOf((int)layout.farmSize.X, (int)layout.farmSize.Y, (_, _) => true)],
            imageIdx = 0,
            density = density,
        };
        // Runs last, so a test can replace any value set above.
        configure?.Invoke(theme);
        return theme;
    }

    /// <summary>The full catalogue, built once per engine.</summary>
    private static class Shared
    {
        /// <summary>
        /// The catalogue is kept in a slot of the engine: the first call creates it, and later
        /// calls for the same engine return the same templates.
        /// </summary>
        public static TemplateCatalog Catalog(Engine engine) => engine.Slot<Holder>().catalog ??= GameContent.CreateCatalog();

        private sealed class Holder { public TemplateCatalog? catalog; }
    }
}
