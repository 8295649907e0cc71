/*
 * Builds the whole main scene on a 540 × 960 headless screen with drag steering chosen, then sends
 * pointer events and settings changes to check which scheme steers the harvester. The test
 * framework makes a new instance for each test, so each one starts with its own game, already past
 * the zoom-in. Results are read from the drag pad and from the game's joystick, whose axes carry
 * the steering under either scheme.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Controls;
using Harvest.Flow;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;
using Harvest.Tests.Content;

namespace Harvest.Tests.Controls;

/// <summary>The main scene with drag steering chosen: a drag anywhere steers the harvester, the markers show.</summary>
public class SteeringSchemeTests
{
    private readonly HeadlessHost host = new(seed: 4);
    private readonly Game game;
    private readonly PlayerSettings settings;

    public SteeringSchemeTests()
    {
        host.Engine.Ui.Screen.SetSize(540, 960);
        PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, null, new ServiceSettings()));
        settings = PlayerSettings.Install(host.Engine, null);
        // Chosen before the scene is built, so the game starts in drag steering and does not
        // switch to it later.
        settings.Controls = PlayerSettings.ControlsDrag;
        game = MainScene.Build(host.Engine, GameContent.Load(ContentTests.Shipped));
        host.Step();
        // Past the zoom-in: the harvester takes the stick.
        host.RunFor(2f);
    }

    private SteeringControls Steering => SteeringControls.Of(host.Engine)!;

    [Fact]
    public void DraggingAnywhere_SteersTheHarvesterTheWayTheFingerSlides_WithTheMarkersShown()
    {
        Assert.Equal(SteeringScheme.Drag, Steering.Scheme);
        var ui = host.Engine.Ui;
        var start = new Vector2(100, 500); // inside the joystick's area, which drag steering takes over
        ui.PointerDown(0, start);
        host.Step();
        var pad = Steering.dragPad;
        Assert.True(pad.TouchHolding);
        Assert.True(pad.uiJoystickHelper!.GameObject.ActiveSelf);
        Assert.True(pad.uiControlTarget!.GameObject.ActiveSelf);

        var combine = game.field.current.combine!;
        var from = combine.Transform.Position;
        for (int i = 1; i <= 40; i++)
        {
            // The finger slides 6 pixels right per frame, 240 in all, at a constant height. After
            // five moves, only 30 pixels, the joystick must already read almost full right.
            ui.PointerMove(0, start + new Vector2(6f * i, 0f));
            host.Step();
            if (i == 5) Assert.True(game.joystick.Horizontal > 0.99f);
        }
        Assert.True(combine.Transform.Position.X - from.X > 1f);

        ui.PointerUp(0, start + new Vector2(240f, 0f));
        host.Step(2);
        Assert.False(pad.uiJoystickHelper.GameObject.ActiveSelf);
        Assert.Equal(0f, game.joystick.Horizontal);
        Assert.Equal(0f, game.joystick.Vertical);
    }

    [Fact]
    public void APressUnderTheHudsTopRow_StartsADragToo()
    {
        // Screen Y grows upwards, so this point is 20 pixels below the top edge.
        var top = new Vector2(270, 940);
        host.Engine.Ui.PointerDown(0, top);
        host.Step();
        Assert.True(Steering.dragPad.TouchHolding);
        host.Engine.Ui.PointerUp(0, top);
        host.Step();
        Assert.False(Steering.dragPad.TouchHolding);
    }

    [Fact]
    public void SwitchingBack_GivesTheJoystickItsAreaAgain_AndTheBotKeepsTheJoystick()
    {
        settings.Controls = PlayerSettings.ControlsJoystick;
        Assert.Equal(SteeringScheme.Joystick, Steering.Scheme);
        Assert.False(Steering.dragPad.GameObject.ActiveSelf);
        Assert.True(Steering.joystickArea.RaycastTarget);

        settings.Controls = PlayerSettings.ControlsDrag;
        // The lock must override the drag choice made just above, at once and without a frame.
        Steering.LockToJoystick();
        Assert.Equal(SteeringScheme.Joystick, Steering.Scheme);
        // Going to joystick and back makes the setting really change, which shows that the lock
        // also holds against a later choice of drag.
        settings.Controls = PlayerSettings.ControlsJoystick;
        settings.Controls = PlayerSettings.ControlsDrag;
        Assert.Equal(SteeringScheme.Joystick, Steering.Scheme);
    }
}
