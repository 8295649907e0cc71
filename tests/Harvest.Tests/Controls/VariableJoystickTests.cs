/*
 * Checks the joystick whose base can stay fixed, appear at the press, or trail the finger. The rig
 * builds it on a canvas and steps one frame for set-up; its pointer methods take positions in the
 * touch area's own coordinates and step a frame each. Base movement depends on two things the
 * tests set separately: the anchor target, which comes from the mode and the finger, and the
 * harvester's normalized speed, which sets how fast the base approaches that target.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Controls;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Controls;

public class VariableJoystickTests
{
    /// <summary>
    /// Half the base's size, the length of a full push; drags are written as multiples of it.
    /// </summary>
    private const float R = JoystickBuilder.BaseSize / 2f;

    /// <summary>The built joystick on a 1080 × 1920 screen: its touch area's lower-left corner is at screen (140, 0).</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Added to an anchored position this gives the screen point, so a test can compare the
        /// point it pressed directly with the base's AnchoredPosition.
        /// </summary>
        public static readonly Vector2 AreaOrigin = new(140, 0);

        public Rig(JoystickType mode)
        {
            Host = new HeadlessHost(seed: 3, frameTime: 1f / 60f);
            var canvas = new GameObject(Host.Engine, "hud").AddComponent<Canvas>();
            Joystick = (VariableJoystick)JoystickBuilder.Build(canvas.Transform, mode);
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public VariableJoystick Joystick { get; }
        public Vector2 Base => Joystick.background.AnchoredPosition;
        public bool BaseShown => Joystick.background.GameObject.ActiveSelf;

        public void Press(Vector2 anchored)
        {
            Host.Engine.Ui.PointerDown(0, AreaOrigin + anchored);
            Host.Step();
        }

        public void Move(Vector2 anchored)
        {
            Host.Engine.Ui.PointerMove(0, AreaOrigin + anchored);
            Host.Step();
        }

        public void Release(Vector2 anchored)
        {
            Host.Engine.Ui.PointerUp(0, AreaOrigin + anchored);
            Host.Step();
        }
    }

    [Theory]
    [InlineData(JoystickType.Fixed)]
    [InlineData(JoystickType.Floating)]
    [InlineData(JoystickType.Dynamic)]
    public void PressOnTheVeryFirstFrame_IsTakenLikeAnyOther_WithoutAnError(JoystickType mode)
    {
        // A finger already down when the game starts, half a radius right of the base's home.
        var host = new HeadlessHost(seed: 3, frameTime: 1f / 60f);
        // The rig is not used because it steps a frame before any press; here the pointer goes
        // down before the joystick has had its set-up.
        var canvas = new GameObject(host.Engine, "hud").AddComponent<Canvas>();
        var joystick = (VariableJoystick)JoystickBuilder.Build(canvas.Transform, mode);
        var at = Rig.AreaOrigin + JoystickBuilder.BaseHome + new Vector2(R / 2f, 0f);
        host.Engine.Ui.PointerDown(0, at);
        host.Step(2);

        Assert.Empty(host.LogCapture.Lines);
        Assert.True(joystick.IsPointerHeld);
        Assert.True(joystick.background.GameObject.ActiveSelf);
        Assert.Equal(JoystickBuilder.BaseHome, joystick.FixedPosition);
        // A fixed base reads the finger off its centre; a moving one came to the finger.
        Assert.Equal(mode == JoystickType.Fixed ? 0.5f : 0f, joystick.Horizontal, 3);

        // Another radius to the right makes 1.5 radii from a fixed base, clamped to 1, and exactly
        // one radius from a base that came to the finger. All three modes therefore read 1.
        host.Engine.Ui.PointerMove(0, at + new Vector2(R, 0f));
        host.Step();
        Assert.Equal(1f, joystick.Horizontal, 3);
    }

    [Fact]
    public void Builder_PutsTheBaseAtTheBottomCentreOfThePortraitScreen()
    {
        var rig = new Rig(JoystickType.Fixed);
        var screen = rig.Joystick.background.Position;
        Assert.Equal(540f, screen.X, 2);
        Assert.InRange(screen.Y, 200f, 500f);
        Assert.True(rig.BaseShown);
        Assert.Equal(JoystickBuilder.BaseHome, rig.Joystick.FixedPosition);
    }

    [Fact]
    public void FixedMode_BaseCreepsTowardsTheAnchoredOrigin_OnlyWhileTheHarvesterDrives_AndStaysInTheBox()
    {
        var rig = new Rig(JoystickType.Fixed);
        var home = rig.Base;
        rig.Host.Step(10);
        Assert.Equal(home, rig.Base); // harvester at rest

        rig.Joystick.normalizedCharSpeed = 1f;
        rig.Host.Step();
        // At full speed the base moves 0.03 radii per frame. The target is the anchored origin, so
        // the direction is the home position negated and normalized.
        var expectedStep = -Vector2.Normalize(home) * R * 0.03f;
        Assert.Equal(home.X + expectedStep.X, rig.Base.X, 3);
        Assert.Equal(home.Y + expectedStep.Y, rig.Base.Y, 3);
        Assert.Equal(Vector2.Zero, rig.Joystick.AnchorTarget);

        // At that pace 2000 frames allow up to 60 radii, ample time to arrive. The base stops at
        // the box's lower-left corner, short of the target at zero.
        rig.Host.Step(2000);
        Assert.Equal(VariableJoystick.MinBaseX, rig.Base.X, 3);
        Assert.Equal(VariableJoystick.MinBaseY, rig.Base.Y, 3);
    }

    [Theory]
    [InlineData(JoystickType.Floating)]
    [InlineData(JoystickType.Dynamic)]
    public void MovingModes_HideTheBase_ShowItAtThePress_AndHideItOnRelease(JoystickType mode)
    {
        var rig = new Rig(mode);
        Assert.False(rig.BaseShown);

        var at = new Vector2(300, 500);
        rig.Press(at);
        Assert.True(rig.BaseShown);
        Assert.Equal(at.X, rig.Base.X, 3);
        Assert.Equal(at.Y, rig.Base.Y, 3);
        // The base is centred under the finger, so the press alone steers nowhere.
        Assert.Equal(Vector2.Zero, rig.Joystick.Direction);

        rig.Release(at);
        Assert.False(rig.BaseShown);
    }

    [Fact]
    public void DynamicMode_FingerBeyondTheThreshold_SetsTheTargetAndTheBaseFollowsWithTheHarvestersSpeed()
    {
        var rig = new Rig(JoystickType.Dynamic);
        var at = new Vector2(400, 600);
        rig.Press(at);
        // The finger is 1.5 radii from the base and the threshold is one radius. The target moves
        // by the excess, 0.5 radii, while the reading is clamped to 1.
        rig.Move(at + new Vector2(1.5f * R, 0));

        Assert.Equal(at.X + 0.5f * R, rig.Joystick.AnchorTarget.X, 2);
        Assert.Equal(at.Y, rig.Joystick.AnchorTarget.Y, 2);
        Assert.Equal(1f, rig.Joystick.Horizontal, 4);
        Assert.Equal(at, rig.Base); // at rest the base does not move

        rig.Joystick.normalizedCharSpeed = 1f;
        // The finger and the target stay still from here on, so this gap can shrink only by the
        // base moving.
        float before = rig.Joystick.AnchorTarget.X - rig.Base.X;
        rig.Host.Step(30);
        float after = rig.Joystick.AnchorTarget.X - rig.Base.X;
        Assert.True(rig.Base.X > at.X);
        Assert.True(after < before);
        Assert.Equal(at.X + 0.5f * R, rig.Joystick.AnchorTarget.X, 2); // still one radius short of the finger
    }

    [Fact]
    public void FloatingMode_NeverMovesTheTarget_WhateverTheDrag()
    {
        var rig = new Rig(JoystickType.Floating);
        var at = new Vector2(400, 600);
        rig.Press(at);
        rig.Move(at + new Vector2(3 * R, 0));
        // The drag is far past the distance that moves the target in Dynamic mode, and the
        // harvester is at full speed. A base that stays put is therefore due to the mode and not
        // to a harvester at rest.
        rig.Joystick.normalizedCharSpeed = 1f;
        rig.Host.Step(30);
        Assert.Equal(at, rig.Joystick.AnchorTarget);
        Assert.Equal(at.X, rig.Base.X, 3);
    }

    [Fact]
    public void PressOutsideTheBox_IsPulledBackInside_OnTheNextFrame()
    {
        var rig = new Rig(JoystickType.Floating);
        // Both coordinates lie below the box's minimum. The press already steps one frame, in
        // which the base may appear outside; the extra step gives the clamp its turn.
        rig.Press(new Vector2(50, 100));
        rig.Host.Step();
        Assert.Equal(VariableJoystick.MinBaseX, rig.Base.X, 3);
        Assert.Equal(VariableJoystick.MinBaseY, rig.Base.Y, 3);
    }

    [Fact]
    public void SetMode_BackToFixed_ReturnsTheBaseToItsAuthoredPlace()
    {
        var rig = new Rig(JoystickType.Dynamic);
        rig.Press(new Vector2(300, 700));
        // The pointer is still down and no frame follows, so SetMode itself must show the base and
        // put it back home.
        rig.Joystick.SetMode(JoystickType.Fixed);
        Assert.True(rig.BaseShown);
        Assert.Equal(JoystickBuilder.BaseHome, rig.Base);
    }

    [Fact]
    public void MoveThreshold_StoresItsAbsoluteValue()
    {
        var rig = new Rig(JoystickType.Dynamic);
        rig.Joystick.MoveThreshold = -1.5f;
        Assert.Equal(1.5f, rig.Joystick.moveThreshold);
    }

    [Fact]
    public void KeyboardStick_InAMovingMode_ShowsTheBaseAtHome_WhileTheKeysSteer()
    {
        var rig = new Rig(JoystickType.Dynamic);
        // No press has placed the base, so a moving mode has to show it at its home while the keys
        // steer, and hide it again in the frame that sees the stick at zero.
        StickInput.Of(rig.Host.Engine).Value = new Vector2(1, 0);
        rig.Host.Step();
        Assert.True(rig.BaseShown);
        Assert.Equal(JoystickBuilder.BaseHome, rig.Base);
        Assert.Equal(1f, rig.Joystick.Horizontal);

        StickInput.Of(rig.Host.Engine).Value = Vector2.Zero;
        rig.Host.Step();
        Assert.False(rig.BaseShown);
        Assert.Equal(0f, rig.Joystick.Horizontal);
    }
}
