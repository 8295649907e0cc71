/*
 * Checks how a joystick turns pointer and keyboard input into a direction and a knob position,
 * using a headless scene whose base has a radius of 100 pixels. Most tests author the joystick
 * through the scene's callback, which runs before the first frame, then press or move at an offset
 * from the base's centre. The scene steps one frame after each pointer call, so assertions see the
 * state that frame left behind. An offset divided by 100 gives the raw value: a press 50 pixels to
 * the right reads 0.5.
 */
using System.Numerics;
using Harvest.Controls;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Controls;

public class JoystickTests
{
    /// <summary>
    /// One canvas unit is one pixel here, so the same radius scales both pointer offsets and
    /// expected knob positions.
    /// </summary>
    private const float R = JoystickScene.Radius;

    [Fact]
    public void SetUp_CentresTheKnob_AndMakesAuthoredRangesNonNegative()
    {
        // The callback writes the raw members, not the properties, so only set-up in the first
        // frame can turn these negatives positive.
        var scene = new JoystickScene(j => { j.handleRange = -0.5f; j.deadZone = -0.2f; });
        Assert.Equal(Vector2.Zero, scene.Knob);
        Assert.Equal(new Vector2(0.5f, 0.5f), scene.Joystick.handle.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), scene.Joystick.handle.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), scene.Joystick.background.Pivot);
        Assert.Equal(0.5f, scene.Joystick.HandleRange);
        Assert.Equal(0.2f, scene.Joystick.DeadZone);
        Assert.Empty(scene.Host.LogCapture.Texts);
    }

    [Fact]
    public void Setters_StoreAbsoluteValues()
    {
        var scene = new JoystickScene();
        // No frame is stepped between the writes and the reads, so the setters themselves must
        // take the absolute value.
        scene.Joystick.DeadZone = -0.2f;
        scene.Joystick.HandleRange = -3f;
        Assert.Equal(0.2f, scene.Joystick.deadZone);
        Assert.Equal(3f, scene.Joystick.handleRange);
    }

    /// <summary>
    /// A dead zone of 0.2 on a radius of 100 is 20 pixels, and a length has to exceed it to count.
    /// What passes is not rescaled to start from zero: 21 pixels reads 0.21, not 0.01.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 0f)]    // length equal to the dead zone: no input
    [InlineData(21f, 0.21f, 0.21f)] // just above: the raw value
    [InlineData(0f, 0f, 0f)]
    public void DeadZone_LengthsUpToItGiveNothing(float distance, float expectedX, float expectedLength)
    {
        var scene = new JoystickScene(j => j.deadZone = 0.2f);
        scene.Press(new Vector2(distance, 0));
        Assert.Equal(expectedX, scene.Joystick.Horizontal, 5);
        Assert.Equal(0f, scene.Joystick.Vertical);
        Assert.Equal(expectedLength, scene.Joystick.Direction.Length(), 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void FarDrag_IsClampedToUnitLength_WithTheKnobAtHandleRangeRadii(float range)
    {
        var scene = new JoystickScene(j => j.handleRange = range);
        scene.Press(new Vector2(0, 0));
        // The offset is (120, 160), which is 200 long: twice the radius along (0.6, 0.8). The
        // direction is cut to length 1 whatever the handle range is; the range only scales the
        // knob, so 0.5 puts it 50 from the centre with X at 30.
        scene.Move(new Vector2(2 * R * 0.6f, 2 * R * 0.8f));
        Assert.Equal(0.6f, scene.Joystick.Horizontal, 4);
        Assert.Equal(0.8f, scene.Joystick.Vertical, 4);
        Assert.Equal(range * R, scene.Knob.Length(), 3);
        Assert.Equal(range * R * 0.6f, scene.Knob.X, 3);
    }

    [Theory]
    [InlineData(AxisOptions.Horizontal, 0.5f, 0f, 0.4f)]
    [InlineData(AxisOptions.Vertical, 0f, 0.8f, 0.4f)]
    [InlineData(AxisOptions.Both, 0.5f, 0.8f, 0.4f)]
    // The dropped axis is gone before the dead zone: 0.5 alone does not clear 0.6, though (0.5, 0.8) would.
    [InlineData(AxisOptions.Horizontal, 0f, 0f, 0.6f)]
    public void AxisOptions_DropTheOtherAxisBeforeDeadZoneAndClamp(AxisOptions axes, float h, float v, float deadZone)
    {
        var scene = new JoystickScene(j => { j.axisOptions = axes; j.deadZone = deadZone; });
        // The raw value is (0.5, 0.8), about 0.94 long, so the unit clamp leaves it alone and only
        // the axis choice and the dead zone can change the result.
        scene.Press(new Vector2(0.5f * R, 0.8f * R));
        Assert.Equal(h, scene.Joystick.Horizontal, 4);
        Assert.Equal(v, scene.Joystick.Vertical, 4);
    }

    [Fact]
    public void AxisOptions_Horizontal_ClampsTheRemainingAxisToOne()
    {
        var scene = new JoystickScene(j => j.axisOptions = AxisOptions.Horizontal);
        // The raw value is (-3, 0.9). Dropping Y first leaves (-3, 0), which clamps to exactly -1;
        // clamping first would leave X at about -0.96.
        scene.Press(new Vector2(-3 * R, 0.9f * R));
        Assert.Equal(-1f, scene.Joystick.Horizontal, 5);
        Assert.Equal(0f, scene.Joystick.Vertical);
    }

    /// <summary>
    /// Near an axis only that axis reports, and between the axes both do: 10 degrees gives up
    /// alone, 30 gives up and right, 80 gives right alone. The rows at 100, 120 and 170 check the
    /// lower half, and -30 the left side.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, 1f)]
    [InlineData(80f, 1f, 0f)]
    [InlineData(10f, 0f, 1f)]
    [InlineData(-30f, -1f, 1f)]
    [InlineData(170f, 0f, -1f)]
    [InlineData(100f, 1f, 0f)]
    [InlineData(120f, 1f, -1f)]
    public void Snapping_WithBothAxes_FollowsTheAngleFromUp(float degreesRightOfUp, float h, float v)
    {
        var scene = new JoystickScene(j => { j.snapX = true; j.snapY = true; });
        float rad = degreesRightOfUp * MathF.PI / 180f;
        // Sine for X and cosine for Y make zero degrees point up and positive angles turn right.
        // The press is half a radius out, so 30 degrees would read about (0.25, 0.43) without
        // snapping; the whole numbers expected can only come from the snap.
        scene.Press(new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * 0.5f * R);
        Assert.Equal(h, scene.Joystick.Horizontal);
        Assert.Equal(v, scene.Joystick.Vertical);
    }

    /// <summary>
    /// With a single axis the sign alone decides, so even -0.05 becomes -1. In the vertical row X
    /// has been dropped, and snapping must leave that zero alone although snapX is on.
    /// </summary>
    [Theory]
    [InlineData(AxisOptions.Horizontal, 0.3f, 1f)]
    [InlineData(AxisOptions.Horizontal, -0.05f, -1f)]
    [InlineData(AxisOptions.Vertical, 0.3f, 0f)]
    public void Snapping_WithOneAxis_ReportsPlusOrMinusOne(AxisOptions axes, float x, float h)
    {
        var scene = new JoystickScene(j => { j.axisOptions = axes; j.snapX = true; });
        scene.Press(new Vector2(x * R, 0.5f * R));
        Assert.Equal(h, scene.Joystick.Horizontal);
    }

    [Fact]
    public void Release_ZeroesBothAxes_AndCentresTheKnob()
    {
        var scene = new JoystickScene();
        scene.Press(new Vector2(30, 40));
        // The release happens at the pressed point, 50 pixels off centre, so the zeros come from
        // letting go and not from where the pointer is.
        scene.Release(new Vector2(30, 40));
        Assert.Equal(Vector2.Zero, scene.Joystick.Direction);
        Assert.Equal(Vector2.Zero, scene.Knob);
    }

    [Fact]
    public void HeldPointer_IsReadAgainEveryFrame_WhenTheBaseMovesUnderAStillFinger()
    {
        var scene = new JoystickScene();
        scene.Press(new Vector2(50, 0));
        Assert.Equal(0.5f, scene.Joystick.Horizontal, 4);

        // The finger stays 50 pixels right of the old centre while the base moves 30, which leaves
        // 20, or 0.2. No pointer event is sent, so the value must be worked out again during the
        // frame.
        scene.Joystick.background.AnchoredPosition = new Vector2(30, 0);
        scene.Host.Step();

        Assert.Equal(0.2f, scene.Joystick.Horizontal, 4);
        Assert.Equal(0.2f * R, scene.Knob.X, 3);
    }

    [Fact]
    public void WaitForDown_IgnoresDragsAndRefreshes_UntilTheNextPress()
    {
        var scene = new JoystickScene();
        scene.Press(new Vector2(0, 0));
        scene.Move(new Vector2(50, 0));

        // Raising the flag and calling OnPointerUp by hand drops the hold inside the joystick,
        // while the UI still counts pointer 0 as down. The move and the frames that follow must
        // not bring the old hold back. The call passes null, so the handler has to work without
        // event data.
        scene.Joystick.waitForDown = true;
        scene.Joystick.OnPointerUp(null);
        scene.Move(new Vector2(80, 0));
        scene.Host.Step(3);
        Assert.Equal(Vector2.Zero, scene.Joystick.Direction);
        Assert.Equal(Vector2.Zero, scene.Knob);

        // Ends the press the UI still tracks, so that the next call is a new press. That press
        // clears the flag and is read in the same frame: 60 pixels up gives 0.6.
        scene.Release(new Vector2(80, 0));
        scene.Press(new Vector2(0, 60));
        Assert.False(scene.Joystick.waitForDown);
        Assert.Equal(0.6f, scene.Joystick.Vertical, 4);
    }

    [Fact]
    public void Joystick_OutsideACanvas_LogsOnce_AndIgnoresEvents()
    {
        // Built by hand because JoystickScene always supplies a canvas. The base and knob are
        // assigned before the first step, so set-up finds them and the missing canvas is the only
        // complaint. Three frames with one logged text show that the error is not repeated per
        // frame.
        var host = new HeadlessHost();
        var root = new GameObject(host.Engine, "loose");
        var background = RectTransform.Create("base", root.Transform, new Vector2(200, 200));
        var handle = RectTransform.Create("knob", background.Transform, new Vector2(50, 50));
        var joystick = root.AddComponent<Joystick>();
        joystick.background = background;
        joystick.handle = handle;
        host.Step(3);

        Assert.Equal(new[] { Joystick.NoCanvasError }, host.LogCapture.Texts);
        Assert.Equal("The Joystick is not placed inside a canvas", Joystick.NoCanvasError);
    }

    // ---- Keyboard and gamepad ----------------------------------------------------------------------

    [Fact]
    public void KeyboardStick_DrivesTheValue_WhileNoPointerHoldsIt()
    {
        var scene = new JoystickScene();
        // The stick's value stays as set until it is written again, so letting go of the keys
        // means writing zero.
        var stick = StickInput.Of(scene.Engine);

        stick.Value = new Vector2(0, 1);
        scene.Host.Step();
        Assert.Equal(new Vector2(0, 1), scene.Joystick.Direction);
        // At the default handle range a full push carries the knob one whole radius.
        Assert.Equal(R, scene.Knob.Y, 3);

        stick.Value = new Vector2(1, 1); // a diagonal stays on the unit disc
        scene.Host.Step();
        Assert.Equal(1f, scene.Joystick.Direction.Length(), 4);

        stick.Value = Vector2.Zero;
        scene.Host.Step();
        Assert.Equal(Vector2.Zero, scene.Joystick.Direction);
        Assert.Equal(Vector2.Zero, scene.Knob);
    }

    [Fact]
    public void HeldPointer_WinsOverTheKeyboardStick()
    {
        var scene = new JoystickScene();
        // The keys stay down through the whole test. The pointer must replace them, not add to
        // them: Vertical is 0 and not -1.
        StickInput.Of(scene.Engine).Value = new Vector2(0, -1);
        scene.Press(new Vector2(50, 0));
        scene.Host.Step();
        Assert.Equal(0.5f, scene.Joystick.Horizontal, 4);
        Assert.Equal(0f, scene.Joystick.Vertical, 4);
    }

    [Fact]
    public void KeyboardStick_AfterWaitForDown_CountsOnlyOnceTheKeysWereLetGo()
    {
        var scene = new JoystickScene();
        var stick = StickInput.Of(scene.Engine);
        stick.Value = new Vector2(1, 0);
        scene.Host.Step();

        // The flag goes up while the key is still held, so the three frames below must not take
        // the old push as a new one.
        scene.Joystick.waitForDown = true;
        scene.Joystick.OnPointerUp(null);
        scene.Host.Step(3);
        Assert.Equal(Vector2.Zero, scene.Joystick.Direction);

        stick.Value = Vector2.Zero;
        // This frame lets the joystick see the stick at zero. Without it the value would jump from
        // one push to another and the keys would never have been seen released.
        scene.Host.Step();
        stick.Value = new Vector2(-1, 0);
        scene.Host.Step();
        Assert.False(scene.Joystick.waitForDown);
        Assert.Equal(-1f, scene.Joystick.Horizontal);
    }
}
