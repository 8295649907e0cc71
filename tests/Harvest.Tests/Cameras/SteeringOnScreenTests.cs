using System.Numerics;
using Harvest.Content;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;
using Harvest.Platform.Ui;
using Xunit.Abstractions;

namespace Harvest.Tests.Cameras;

/// <summary>
/// The heading a player sees: the stick pushed at an angle from straight up, the harvester's motion on screen once
/// it has settled, measured through the real scene's camera. The stick maps to the ground through the tilted camera,
/// which foreshortens the ground's depth on screen, so the two angles differ; the camera's authored tilt keeps
/// that difference small.
/// </summary>
public class SteeringOnScreenTests(ITestOutputHelper output)
{
    /// <summary>Largest difference, in degrees, between the stick's angle and the harvester's on-screen heading.</summary>
    private const float Tolerance = 4f;

    [Theory]
    [InlineData(15f)]
    [InlineData(45f)]
    [InlineData(75f)]
    [InlineData(-45f)]
    public void SettledHeadingOnScreen_FollowsTheStickAngle(float stickDegrees)
    {
        var host = new HeadlessHost(seed: 2, frameTime: 1f / 60f);
        var engine = host.Engine;
        engine.Ui.Screen.SetSize(540, 960);
        PlatformServices.Install(engine, new PlatformServices(engine, null, new ServiceSettings()));
        var game = MainScene.Build(engine, GameContent.Load());
        host.RunFor(2.5f); // the zoom-in has ended

        float a = stickDegrees * MathF.PI / 180f;
        StickInput.Of(engine).Value = new Vector2(MathF.Sin(a), MathF.Cos(a));
        host.RunFor(1.2f); // turned and up to speed
        var combine = game.field.current.combine!.Transform;
        var from = combine.Position;
        host.RunFor(0.3f);
        var to = combine.Position;

        // An orthographic view maps a ground displacement the same wherever the camera stands.
        var cam = game.cam;
        var p = cam.WorldToScreenPoint(to) - cam.WorldToScreenPoint(from);
        float heading = MathF.Atan2(p.X, p.Y) * 180f / MathF.PI;
        var facing = cam.WorldToScreenPoint(combine.Position + combine.Forward) - cam.WorldToScreenPoint(combine.Position);
        float facingHeading = MathF.Atan2(facing.X, facing.Y) * 180f / MathF.PI;
        output.WriteLine($"tilt {MainScene.CameraTilt:0}°: stick {stickDegrees,5:0.0}°  motion on screen {heading,6:0.0}°  " +
                         $"facing on screen {facingHeading,6:0.0}°  difference {heading - stickDegrees,5:0.0}°  ({p.Length():0} px in 0.3 s)");
        Assert.True(p.Length() > 10f, "the harvester did not move");
        Assert.InRange(heading - stickDegrees, -Tolerance, Tolerance);
    }
}
