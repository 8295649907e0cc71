/*
 * Drives the drag pad with simulated pointer events and checks the direction and speed that reach
 * the vehicle. The constructor builds a canvas with the pad, its marker transforms and a vehicle,
 * then steps once so that the two controllers are connected. A test sends events through Ui and
 * then calls Step, and the results are read after that step. The number of steps between events
 * therefore matters: a press and a release without a step between them must leave the vehicle
 * still.
 */
using System.Numerics;
using Harvest.Controls;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;
using Harvest.Tests.Ui;

namespace Harvest.Tests.Controls;

public class DragSteeringTests
{
    private const float Tolerance = 1e-4f;
    private const float Speed = 4f, Modifier = 1.5f;
    /// <summary>
    /// A screen position in pixels, with y growing upwards: the slide cases treat a positive dy as
    /// up the screen.
    /// </summary>
    private static readonly Vector2 Start = new(500, 800);

    private readonly UiTestScene scene = new();
    private readonly VezuziCanvasPlayerController pad;
    private readonly VezuziPlayerController vehicle;
    private readonly Transform helper, helperPoint, target;

    /// <summary>
    /// xUnit creates the class anew for each test, so no press or vehicle position carries over
    /// from one test to the next.
    /// </summary>
    public DragSteeringTests()
    {
        // The pad is stretched over the whole canvas and drawn in a clear colour, so presses at
        // any of the tested points land on it without it being seen.
        var rt = RectTransform.Create("drag pad", scene.Canvas.Transform, Vector2.Zero);
        rt.Stretch();
        rt.GameObject.AddComponent<Image>().Color = Harvest.Platform.Mathematics.Color.Clear;
        pad = rt.GameObject.AddComponent<VezuziCanvasPlayerController>();
        helper = new GameObject(scene.Engine, "stick base", scene.Canvas.Transform).Transform;
        // The point is a child of the base, so it moves and hides along with it.
        helperPoint = new GameObject(scene.Engine, "stick point", helper).Transform;
        target = new GameObject(scene.Engine, "finger", scene.Canvas.Transform).Transform;
        pad.uiJoystickHelper = helper;
        pad.uiControlTarget = target;

        vehicle = new GameObject(scene.Engine, "vehicle").AddComponent<VezuziPlayerController>();
        vehicle.currentSpeed = Speed;
        vehicle.speedModifier = Modifier;
        Step(); // first frames: the vehicle registers, the markers hide
    }

    private HeadlessHost Host => scene.Host;
    private EventSystem Ui => scene.Engine.Ui;
    private void Step(int frames = 1) => Host.Step(frames);
    private Vector3 VehiclePosition => vehicle.Transform.Position;

    /// <summary>
    /// Reads the marker's Position, which is in the same pixels as the pointer even for the point
    /// nested under the base. The z value must be exactly 0, while x and y allow for rounding.
    /// </summary>
    private static void AssertAt(Vector2 expected, Transform marker)
    {
        Assert.Equal(expected.X, marker.Position.X, Tolerance);
        Assert.Equal(expected.Y, marker.Position.Y, Tolerance);
        Assert.Equal(0f, marker.Position.Z);
    }

    [Fact]
    public void Vehicle_RegistersWithTheCanvasController_AndMarkersStartHidden()
    {
        Assert.Same(vehicle, pad.player);
        Assert.Same(pad, VezuziCanvasPlayerController.instance);
        Assert.False(helper.GameObject.ActiveSelf);
        Assert.False(target.GameObject.ActiveSelf);
    }

    [Fact]
    public void PressAndRelease_InOneFrame_NeverMovesTheVehicle()
    {
        Ui.PointerDown(0, Start);
        Ui.PointerUp(0, Start);
        Step();
        Assert.Equal(Vector3.Zero, vehicle.MovementTargetDirection);
        Step(10);

        Assert.Equal(Vector3.Zero, VehiclePosition);
        Assert.Equal(0f, vehicle.MovementSpeed);
        Assert.False(helper.GameObject.ActiveSelf);
    }

    [Fact]
    public void Press_ShowsTheMarkersUnderTheFinger_WithNoDirectionYet()
    {
        Ui.PointerDown(0, Start);
        Step();

        Assert.True(pad.TouchHolding);
        Assert.True(helper.GameObject.ActiveSelf);
        Assert.True(target.GameObject.ActiveSelf);
        AssertAt(Start, helper);
        AssertAt(Start, helperPoint);
        AssertAt(Start, target);
        Assert.Equal(Vector2.Zero, pad.TargetMoveDirection);
    }

    /// <summary>
    /// Follows one step in numbers. The finger is 100 px from the base, but the pointer is held at
    /// 25 px. The base then moves 40 percent of that gap, 10 px, which leaves 15 of 25 and so a
    /// speed of 0.6.
    /// </summary>
    [Fact]
    public void FastSlideRight_HoldsThePointerAtTheThreshold_AndTheBaseClosesFortyPercent()
    {
        Ui.PointerDown(0, Start);
        Step();
        Ui.PointerMove(0, Start + new Vector2(100, 0));
        Step();

        AssertAt(Start, helper);                              // drawn where the base stood before this step
        AssertAt(Start + new Vector2(25, 0), helperPoint);    // held 25 px from the base
        AssertAt(Start + new Vector2(100, 0), target);        // under the finger
        Assert.Equal(Start.X + 10f, pad.JoystickCenterPosition.X, Tolerance);
        Assert.Equal(new Vector3(1, 0, 0), vehicle.MovementTargetDirection);
        Assert.Equal(0.6f, vehicle.MovementSpeed, Tolerance); // 15 px of 25 left between base and pointer

        var before = VehiclePosition;
        Step();
        var moved = VehiclePosition - before;
        // One frame at 60 frames per second covers 4 * 1.5 / 60 = 0.1 units. The MovementSpeed of
        // 0.6 does not scale this distance.
        Assert.Equal(Speed * Modifier / 60f, moved.X, Tolerance);
        Assert.Equal(0f, moved.Z, Tolerance);
    }

    [Theory]
    [InlineData(0f, 120f, 0f, 1f)]     // up the screen: forward
    [InlineData(0f, -120f, 0f, -1f)]   // down the screen: back
    [InlineData(-120f, 0f, -1f, 0f)]   // left
    [InlineData(90f, 90f, 0.70710677f, 0.70710677f)]
    public void Slide_MapsScreenDirectionsOntoTheGround(float dx, float dy, float worldX, float worldZ)
    {
        Ui.PointerDown(0, Start);
        Step();
        Ui.PointerMove(0, Start + new Vector2(dx, dy));
        Step();
        // The extra step gives the vehicle a frame to travel in the direction now set, so its
        // position can be checked against that direction.
        Step();

        var direction = vehicle.MovementTargetDirection;
        Assert.Equal(worldX, direction.X, Tolerance);
        Assert.Equal(0f, direction.Y);
        Assert.Equal(worldZ, direction.Z, Tolerance);
        Assert.Equal(0f, VehiclePosition.Y);
        // A positive dot product only asks that the vehicle went the right way, not how far.
        Assert.True(Vector3.Dot(VehiclePosition, direction) > 0f);
    }

    [Fact]
    public void StillFinger_SoonHasTheBaseUnderIt_AndTheVehicleStops()
    {
        Ui.PointerDown(0, Start);
        Step();
        Ui.PointerMove(0, Start + new Vector2(60, 0));
        // A gap that keeps 60 percent of its length per step is below 1 percent after ten steps,
        // so 120 steps leave plenty of time for the direction to die away.
        Step(120);

        Assert.Equal(Vector3.Zero, vehicle.MovementTargetDirection);
        var parked = VehiclePosition;
        Step(10);
        Assert.Equal(parked, VehiclePosition);
        Assert.True(pad.TouchHolding); // still held; only the direction died away
    }

    [Fact]
    public void Release_HidesTheMarkers_AndTheNextStepStopsTheVehicle()
    {
        Ui.PointerDown(0, Start);
        Step();
        Ui.PointerMove(0, Start + new Vector2(0, 100));
        Step(2);
        Ui.PointerUp(0, Start + new Vector2(0, 100));
        Step();

        Assert.False(helper.GameObject.ActiveSelf);
        Assert.False(target.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, vehicle.MovementTargetDirection);
        // Taken after the step that handles the release, so the check covers only the frames in
        // which the vehicle must already stand still.
        var stopped = VehiclePosition;
        Step(5);
        Assert.Equal(stopped, VehiclePosition);
    }

    [Fact]
    public void SecondFinger_RunsAlongside_AndBothStopAtTheFirstRelease()
    {
        Ui.PointerDown(0, Start);
        Step();
        Ui.PointerDown(1, Start + new Vector2(200, 0));
        Step();
        Ui.PointerMove(1, Start + new Vector2(300, 0));
        Step();
        Assert.True(vehicle.MovementTargetDirection.X > 0f);

        // The first finger never moved, yet lifting it ends the steering that the second finger
        // was doing.
        Ui.PointerUp(0, Start);
        Step();
        Assert.Equal(Vector3.Zero, vehicle.MovementTargetDirection);

        // The second finger still drags, but no drag sequence is left to steer by it.
        Ui.PointerMove(1, Start + new Vector2(400, 0));
        Step(3);
        Assert.Equal(Vector3.Zero, vehicle.MovementTargetDirection);
    }

    [Fact]
    public void GuiPass_SetsTheLabelFontSize()
    {
        // Runs the GUI pass by itself, without a frame step; the font size is static, so it is
        // read from Gui and not from the scene.
        scene.Engine.RunGui();
        Assert.Equal(42, Gui.DefaultFontSize);
    }
}
