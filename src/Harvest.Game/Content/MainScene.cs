using Harvest.Cameras;
using Harvest.Controls;
using Harvest.Fields;
using Harvest.Flow;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;
using Harvest.Ui;

namespace Harvest.Content;

/// <summary>Choices for building the main scene.</summary>
public sealed class MainSceneOptions
{
    /// <summary>Rebuild the current field whenever its theme's file or pictures change (stage authoring).</summary>
    public bool Preview { get; set; }
}

/// <summary>
/// Builds the game's one scene in code: the singletons, the camera rig with its follower, the field recycler with
/// its two fields, the HUD canvas with the joystick and popups, and the game controller that ties them together.
/// </summary>
public static class MainScene
{
    /// <summary>How far the fields slide in a transition, and how far the second field waits at first.</summary>
    public const float TransitionDistance = 150f;

    /// <summary>Downward tilt of the camera rig, in degrees.</summary>
    public const float CameraTilt = 70f;

    /// <summary>The screen shape (width over height) the camera sizes and the HUD are made for.</summary>
    public const float ReferenceAspect = 9f / 16f;

    /// <summary>Distance of the camera from the rig's centre along the rig's view axis.</summary>
    public const float CameraDistance = 120f;

    /// <summary>Builds the scene from the content directory found on disk.</summary>
    public static Game Build(Engine engine) => Build(engine, GameContent.Load());

    public static Game Build(Engine engine, GameContent content, MainSceneOptions? options = null)
    {
        engine.MakeCurrent();
        AudioManagerBuilder.Build(engine);
        AdServiceBuilder.Build(engine);

        var camera = BuildCameraRig(engine);
        var recycler = BuildFieldRecycler(engine);

        var canvasObject = new GameObject(engine, "HUD Canvas");
        // Wide screens scale the UI with the blend of width and height; narrow ones still fit the reference width.
        canvasObject.AddComponent<Canvas>().KeepReferenceWidth = true;
        var dragPad = JoystickBuilder.BuildDragPad(canvasObject.Transform);
        var joystick = JoystickBuilder.Build(canvasObject.Transform);
        var steering = canvasObject.AddComponent<SteeringControls>();
        steering.joystick = joystick;
        steering.joystickArea = joystick.GetComponent<Image>()!;
        steering.joystickCover = joystick.Transform.Find(JoystickBuilder.TouchCoverName)?.GameObject;
        steering.dragPad = dragPad;
        SteerHint.Build(canvasObject.Transform, joystick);

        // The controller exists before the HUD, which needs it; its references are wired last.
        var gameObject = new GameObject(engine, "Game");
        var game = gameObject.AddComponent<Game>();
        var ui = HudBuilder.Build(canvasObject.Transform, game);
        LastCropsGuide.Build(canvasObject.Transform, game);
        BindLevelStatus(ui, joystick, recycler);

        recycler.field0.game = game;
        recycler.field1.game = game;
        game.cam = camera;
        game.joystick = joystick;
        game.ui = ui;
        game.stages = content.Stages;
        game.field = recycler;
        game.ZoomOutCameraSize = 62f;
        game.ZoomInCameraSize = 35f;
        FrameFieldsBelowHud(camera, ui, game.ZoomInCameraSize);
        game.cameraCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);

        if (options?.Preview == true)
        {
            var watcher = gameObject.AddComponent<ThemeWatcher>();
            watcher.content = content;
            watcher.game = game;
        }
        return game;
    }

    /// <summary>The level badge's status: waiting when a level is shown, playing from the first press on the stick, completed at the clear.</summary>
    private static void BindLevelStatus(Harvest.Ui.UiManager ui, Harvest.Controls.Joystick joystick, FieldRecycler recycler)
    {
        var marker = ui.GetComponent<Harvest.Ui.LevelMarker>();
        if (marker is null) return;
        var press = joystick.GameObject.AddComponent<Harvest.Ui.PressUI>();
        press.OnDown.AddListener(marker.Pressed);
        recycler.field0.Finished += _ => marker.Cleared();
        recycler.field1.Finished += _ => marker.Cleared();
    }

    /// <summary>The camera frames the field in play below the HUD's top band.</summary>
    public static void FrameFieldsBelowHud(Camera camera, Harvest.Ui.UiManager ui, float playSize)
    {
        var framing = camera.GetComponent<FieldFraming>();
        if (framing is null) return;
        framing.hudBand = ui.GetComponent<Harvest.Ui.HudLayout>()?.band;
        framing.playSize = playSize;
        framing.Apply();
    }

    /// <summary>The camera rig looking down at the field, with the main camera and its follower; returns the camera.</summary>
    public static Camera BuildCameraRig(Engine engine)
    {
        // The rig looks down at the field; the follower slides the camera in the rig's own plane.
        var rig = new GameObject(engine, "Camera Rig");
        rig.Transform.LocalEulerAngles = new Vector3(CameraTilt, 0f, 0f);
        rig.AddComponent<CameraShake>();
        var cameraObject = new GameObject(engine, "Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        var camera = cameraObject.AddComponent<Camera>();
        CameraLook.Attach(cameraObject);
        camera.OrthographicSize = 35f;
        camera.NearClip = 1f;
        camera.FarClip = 300f;
        var follower = cameraObject.AddComponent<ClampedFollowingCam>();
        follower.cam = camera;
        follower.clamped = true;
        follower.maxX = 10f;
        follower.maxY = 12f;
        follower.followSpeed = 0.1f;
        follower.sizeChangingTime = 0.5f;
        // The sizes are chosen for a 9:16 screen: narrower ones see more height, wider ones more at the sides.
        camera.ReferenceAspect = ReferenceAspect;
        var framing = cameraObject.AddComponent<FieldFraming>();
        framing.follower = follower;
        framing.margin = 6f;
        return camera;
    }

    /// <summary>The two fields and the recycler that slides them; the fields' game is wired by the caller.</summary>
    public static FieldRecycler BuildFieldRecycler(Engine engine)
    {
        var recyclerObject = new GameObject(engine, "Fields");
        var recycler = recyclerObject.AddComponent<FieldRecycler>();
        recycler.transitionDist = TransitionDistance;
        recycler.transitionTime = 1.2f;
        recycler.field0 = BuildField(engine, recyclerObject.Transform, "Field 0", Vector3.Zero);
        // The second field waits out of sight behind the first until the first transition brings it in.
        recycler.field1 = BuildField(engine, recyclerObject.Transform, "Field 1", new Vector3(0f, 0f, -TransitionDistance));
        return recycler;
    }

    /// <summary>A field with its eight scene nodes; crops and the harvester sit under the farm, at the map's centre.</summary>
    public static Field BuildField(Engine engine, Transform? parent, string name, Vector3 position)
    {
        var obj = new GameObject(engine, name, parent);
        obj.Transform.Position = position;
        var field = obj.AddComponent<Field>();
        Transform Node(string nodeName, Transform under) => new GameObject(engine, nodeName, under).Transform;
        field.worldRoot = Node("World", obj.Transform);
        field.farmRoot = Node("Farm", obj.Transform);
        field.cropRoot = Node("Crops", field.farmRoot);
        field.combineRoot = Node("Harvester", field.farmRoot);
        field.decoRoot = Node("Decorations", obj.Transform);
        field.groundRoot = Node("Ground", obj.Transform);
        field.obstacleRoot = Node("Obstacles", obj.Transform);
        field.hayRoot = Node("Hay", obj.Transform);
        field.cellSize = 4f;
        field.cellBorderOffset = 1f;
        field.combineAngleRange = 20f;
        // About one bale per 40 crops, at least one.
        field.hayRollCount = Curve.Linear(0f, 1f, 3000f, 75f);
        return field;
    }
}
