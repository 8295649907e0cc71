/*
 * Tests the pressable button, the piece that rises when triggered, and the World component that
 * links them. Buttons are driven by calling Enter and Exit directly, and pieces by Triggered or
 * through a linked button. The host then advances at 60 frames per second, so frame counts
 * translate into exact points on the motion curves. Presses are also counted through the haptic
 * pulses recorded by the engine's services.
 */
using System.Numerics;
using Harvest.Fields;
using Harvest.Objects;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;

namespace Harvest.Tests.Objects;

public class GimmickTests
{
    /// <summary>
    /// Allowed rounding for heights in mid-motion; end positions are compared exactly instead.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so clock, objects and recorded
    /// pulses start fresh each time.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 1f / 60f);
    private readonly GameObject harvester;

    public GimmickTests() => harvester = new GameObject(host.Engine, "harvester");

    private Haptics Haptics => PlatformServices.Of(host.Engine).Haptics;

    /// <summary>
    /// The cap gets a sideways offset and a 30 degree turn on purpose: a press that overwrote more
    /// than the height would then show up.
    /// </summary>
    private GimmickBtn MakeButton(float upY = 0f, float downY = -0.2f, float duration = 0.5f)
    {
        var obj = new GameObject(host.Engine, "button");
        var cap = new GameObject(host.Engine, "cap", obj.Transform);
        cap.Transform.LocalPosition = new Vector3(0.3f, upY, -0.7f);
        cap.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var button = obj.AddComponent<GimmickBtn>();
        button.part = cap.Transform;
        button.upY = upY;
        button.downY = downY;
        button.duration = duration;
        return button;
    }

    /// <summary>
    /// The moving part is placed at its raised height, so finding it at hideY after a step proves
    /// that the component moved it there.
    /// </summary>
    private AppearingGimmick MakePiece(float hideY = -3f, float appearY = 0f, float duration = 1f)
    {
        var obj = new GameObject(host.Engine, "bridge");
        var part = new GameObject(host.Engine, "deck", obj.Transform);
        part.Transform.LocalPosition = new Vector3(1f, appearY, 2f);
        var piece = obj.AddComponent<AppearingGimmick>();
        piece.movingPart = part.Transform;
        piece.hideY = hideY;
        piece.appearY = appearY;
        piece.duration = duration;
        return piece;
    }

    private static float CapY(GimmickBtn b) => b.part!.LocalPosition.Y;

    /// <summary>
    /// A second Enter without an Exit must be ignored: one event, one pulse, and a cap that keeps
    /// sinking.
    /// </summary>
    [Fact]
    public void Button_PressesOnce_WhenEnteredTwiceWithoutExit()
    {
        var button = MakeButton();
        int events = 0;
        button.OnTrigger += () => events++;

        button.Enter(harvester);
        host.Step(5);
        float capAfterFirst = CapY(button);
        button.Enter(harvester);
        host.Step();

        Assert.True(button.IsPressed);
        Assert.Equal(1, events);
        Assert.Equal(1, Haptics.Count(HapticImpact.MediumImpact));
        Assert.True(CapY(button) < capAfterFirst); // the first press goes on; it was not restarted
    }

    [Fact]
    public void Button_DoesNothing_WhenExitedWithoutAPress()
    {
        var button = MakeButton();
        int events = 0;
        button.OnTrigger += () => events++;

        button.Exit(harvester);
        host.Step(10);

        Assert.False(button.IsPressed);
        Assert.Equal(0, events);
        Assert.Empty(Haptics.Pulses);
        Assert.Equal(0f, CapY(button));
    }

    /// <summary>
    /// Smooth-step is 3u² - 2u³, with u as elapsed time over duration. After 6 frames u = 0.1 / 0.5
    /// = 0.2, giving 0.12 - 0.016 = 0.104, and 0.104 * -0.2 = -0.0208. The motion lasts 30 frames;
    /// the 31st is clear of rounding at the end, where the height must be exact.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]       // the first step stands at the start
    [InlineData(15, -0.1f)]   // 0.25 s of 0.5 s: smooth-step gives one half
    [InlineData(6, -0.0208f)] // 0.1 s: u = 0.2, s = 0.104
    [InlineData(31, -0.2f)]   // past the end: exactly down
    [InlineData(120, -0.2f)]
    public void Button_CapFollowsTheSmoothStep_AfterThePress(int frames, float expectedY)
    {
        var button = MakeButton(upY: 0f, downY: -0.2f, duration: 0.5f);

        button.Enter(harvester);
        host.Step(frames);

        Assert.Equal(expectedY, CapY(button), Tolerance);
    }

    [Fact]
    public void Button_MovesOnlyTheCapsHeight()
    {
        var button = MakeButton();
        var rotation = button.part!.LocalRotation;

        button.Enter(harvester);
        // 40 frames are about 0.67 s, past the 0.5 s press, so the cap is at rest and can be
        // compared exactly.
        host.Step(40);

        Assert.Equal(new Vector3(0.3f, -0.2f, -0.7f), button.part.LocalPosition);
        Assert.Equal(rotation, button.part.LocalRotation);
    }

    /// <summary>
    /// Exit must not make the cap jump: it stays at -0.1 until time passes. The release then takes
    /// the full 0.5 s even for half the distance, so 15 frames bring it to -0.05 and 31 frames to
    /// exactly 0.
    /// </summary>
    [Fact]
    public void Button_ReleaseStartsFromTheHalfWayHeight_WhenLeftMidPress()
    {
        var button = MakeButton(upY: 0f, downY: -0.2f, duration: 0.5f);

        button.Enter(harvester);
        host.Step(15);
        button.Exit(harvester);
        Assert.Equal(-0.1f, CapY(button), Tolerance);

        host.Step(15);
        Assert.Equal(-0.05f, CapY(button), Tolerance); // half of the way back from -0.1: the press no longer pulls
        host.Step(16);
        Assert.Equal(0f, CapY(button));
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// Exit re-arms the button even though 3 frames are far too few to finish either movement. The
    /// total pulse count equals the medium impact count, so releasing adds no pulse of its own.
    /// </summary>
    [Fact]
    public void Button_PulsesAndFiresAgain_OnEveryLaterPress_InSubscriptionOrder()
    {
        var button = MakeButton();
        var calls = new List<string>();
        button.OnTrigger += () => calls.Add("first");
        button.OnTrigger += () => calls.Add("second");

        for (int i = 0; i < 3; i++)
        {
            button.Enter(harvester);
            host.Step(3);
            button.Exit(harvester);
            host.Step(3);
        }

        Assert.Equal(new[] { "first", "second", "first", "second", "first", "second" }, calls);
        Assert.Equal(3, Haptics.Count(HapticImpact.MediumImpact));
        Assert.Equal(3, Haptics.Pulses.Count);
    }

    /// <summary>
    /// Handlers run inside Enter, as no step follows it here, and a handler that reads IsPressed
    /// must already see the new state.
    /// </summary>
    [Fact]
    public void Button_IsPressedBeforeItsHandlersRun()
    {
        var button = MakeButton();
        bool pressedSeen = false;
        button.OnTrigger += () => pressedSeen = button.IsPressed;

        button.Enter(harvester);

        Assert.True(pressedSeen);
    }

    /// <summary>
    /// Appeared turns true at the trigger, not when the rise ends. After 30 of 60 frames the part
    /// is halfway, at -3 + 0.5 * 3 = -1.5; after 61 it stands exactly at its goal with x and z
    /// unchanged.
    /// </summary>
    [Fact]
    public void AppearingPiece_StartsHidden_AndRisesOnceTriggered()
    {
        var piece = MakePiece(hideY: -3f, appearY: 0f, duration: 1f);
        host.Step();
        Assert.Equal(-3f, piece.movingPart!.LocalPosition.Y);
        Assert.False(piece.Appeared);

        piece.Triggered();
        Assert.True(piece.Appeared);
        host.Step(30);
        Assert.Equal(-1.5f, piece.movingPart.LocalPosition.Y, Tolerance);
        host.Step(31);
        Assert.Equal(new Vector3(1f, 0f, 2f), piece.movingPart.LocalPosition);
    }

    /// <summary>
    /// Two identical pieces rise side by side and must match exactly on each frame, although one is
    /// triggered again at frame 20. A last trigger after the 60-frame rise must not move the
    /// finished piece either.
    /// </summary>
    [Fact]
    public void AppearingPiece_IgnoresASecondTrigger_EvenWhileRising()
    {
        var once = MakePiece();
        var twice = MakePiece();
        host.Step();
        once.Triggered();
        twice.Triggered();

        for (int frame = 0; frame < 70; frame++)
        {
            if (frame == 20) twice.Triggered();
            host.Step();
            Assert.Equal(once.movingPart!.LocalPosition.Y, twice.movingPart!.LocalPosition.Y);
        }
        twice.Triggered();
        host.Step(10);
        Assert.Equal(0f, twice.movingPart!.LocalPosition.Y);
    }

    /// <summary>
    /// The link is set up before the first step, and the piece reacts within the Enter call. Both
    /// motions last 30 frames, so 40 frames complete each. On the second press the piece is checked
    /// after 5 frames, when a restarted rise would still be well below 0.
    /// </summary>
    [Fact]
    public void LinkedWorld_RaisesThePiece_WhenTheButtonIsPressed_AndNotAgainOnLaterPresses()
    {
        var button = MakeButton();
        var piece = MakePiece(duration: 0.5f);
        var world = new GameObject(host.Engine, "world").AddComponent<World>();
        world.haveTriggeredGimmick = true;
        world.triggering = button;
        world.triggered = piece;
        host.Step();

        button.Enter(harvester);
        Assert.True(piece.Appeared);
        host.Step(40);
        button.Exit(harvester);
        host.Step(40);
        button.Enter(harvester);
        host.Step(5);

        Assert.Equal(0f, piece.movingPart!.LocalPosition.Y);
        Assert.Equal(2, Haptics.Count(HapticImpact.MediumImpact));
    }

    /// <summary>
    /// Both references are set here as in the linked case, so the flag alone must keep the piece
    /// down.
    /// </summary>
    [Fact]
    public void UnlinkedButton_StillMovesAndPulses_ButNothingRises()
    {
        var button = MakeButton();
        var piece = MakePiece();
        var world = new GameObject(host.Engine, "world").AddComponent<World>();
        world.haveTriggeredGimmick = false;
        world.triggering = button;
        world.triggered = piece;
        host.Step();

        button.Enter(harvester);
        host.Step(40);

        Assert.Equal(-0.2f, CapY(button));
        Assert.Equal(1, Haptics.Count(HapticImpact.MediumImpact));
        Assert.False(piece.Appeared);
        Assert.Equal(-3f, piece.movingPart!.LocalPosition.Y);
    }
}
