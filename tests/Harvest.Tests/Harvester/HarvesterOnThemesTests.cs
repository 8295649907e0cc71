/*
 * Runs the harvester on the field of each loaded theme, checking that the crops can be cut and
 * that the fence holds. ThemeNames feeds the theme keys to both theories, and each case builds its
 * own Rig, which creates the engine, camera, joystick and field, then lets the field place its
 * crops and harvester. One test compares static distances from the decoration root, while the
 * other drives the harvester frame by frame through the stick input. The loaded content is the one
 * thing the cases share.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Controls;
using Harvest.Fields;
using Harvest.Harvester;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Harvester;

/// <summary>The harvester on every shipped theme's field, populated by the field itself.</summary>
public class HarvesterOnThemesTests
{
    /// <summary>
    /// Loaded on first use and then reused by all cases, so a test that altered a theme here would
    /// affect the ones after it.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load());

    public static TheoryData<string> ThemeNames()
    {
        var data = new TheoryData<string>();
        // Ordinal sorting keeps the case order independent of both the dictionary's enumeration
        // order and the machine's culture.
        foreach (var name in Content.Value.Themes.Keys.OrderBy(n => n, StringComparer.Ordinal)) data.Add(name);
        return data;
    }

    private sealed class Rig
    {
        public Rig(string themeName)
        {
            Host = new HeadlessHost(seed: 21, frameTime: 1f / 60f);
            var engine = Host.Engine;
            AudioManagerBuilder.Build(engine);
            Camera = new GameObject(engine, "camera").AddComponent<Camera>();
            Camera.Transform.SetPositionAndRotation(new Vector3(0f, 40f, -30f), Rotation.Euler(55f, 0f, 0f));
            var canvas = new GameObject(engine, "hud").AddComponent<Canvas>();
            Joystick = JoystickBuilder.Build(canvas.Transform);

            Field = new GameObject(engine, "field").AddComponent<Field>();
            Transform Node(string name) => new GameObject(engine, name, Field.Transform).Transform;
            // The roots are assigned before SpawnCrops runs, because the field is populated
            // beneath them, and the frame stepped afterwards lets the new objects start before a
            // test reads them.
            Field.worldRoot = Node("world");
            Field.farmRoot = Node("farm");
            Field.decoRoot = Node("deco");
            Field.cropRoot = Node("crops");
            Field.groundRoot = Node("ground");
            Field.obstacleRoot = Node("obstacles");
            Field.combineRoot = Node("combine");
            Field.hayRoot = Node("hay");
            Field.SpawnCrops(Camera, Joystick, Content.Value.Themes[themeName]);
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public Camera Camera { get; }
        public Joystick Joystick { get; }
        public Field Field { get; }
        public JoystickControlledCombine Combine => Field.combine!;
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void EveryCrop_LiesWithinReachOfTheBladeFromInsideTheFenceRing(string theme)
    {
        var rig = new Rig(theme);
        var c = rig.Combine;
        float fence = rig.Field.Theme!.fenceDist;
        Assert.Equal(fence - HarvesterTemplates.FenceMargin, c.LimitRadius, 4);
        Assert.NotEmpty(rig.Field.crops);

        var blade = c.GetComponentInChildren<CombineBlade>()!.Transform.LocalPosition;
        // The blade sits ahead of the harvester's pivot, so with the pivot held at LimitRadius the
        // farthest cut lies at that radius plus the blade's local Z.
        float reach = c.LimitRadius + blade.Z;
        var centre = rig.Field.decoRoot.Position;
        foreach (var crop in rig.Field.crops)
        {
            var p = crop.Transform.Position - centre;
            Assert.True(MathF.Sqrt(p.X * p.X + p.Z * p.Z) < reach, $"{crop.Name} at {p} is beyond the blade's reach {reach}");
        }
        var start = c.Transform.Position - centre;
        Assert.True(MathF.Sqrt(start.X * start.X + start.Z * start.Z) <= c.LimitRadius);
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void FullSpeedInAnyDirection_NeverCarriesTheHeaderThroughTheFence(string theme)
    {
        var rig = new Rig(theme);
        var c = rig.Combine;
        float fence = rig.Field.Theme!.fenceDist;
        var centre = rig.Field.decoRoot.Position;
        var stick = StickInput.Of(rig.Host.Engine);
        Vector2[] pushes = [new(0, 1), new(1, 0), new(0, -1), new(-1, 1), new(-1, -1)];
        float farthest = 0f;
        foreach (var push in pushes)
        {
            stick.Value = push;
            // At 1/60 s a frame, 240 frames give each push four seconds. The harvester is not
            // reset in between, so each push starts where the last one ended.
            for (int i = 0; i < 240; i++)
            {
                rig.Host.Step();
                // Front corners of the header in harvester space, transformed each frame because
                // turning in place also swings them outwards.
                var corners = new[] { new Vector3(-1.85f, 0f, 2.85f), new Vector3(1.85f, 0f, 2.85f) };
                foreach (var corner in corners)
                {
                    var p = c.Transform.TransformPoint(corner) - centre;
                    farthest = MathF.Max(farthest, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
                }
            }
        }
        Assert.True(farthest < fence, $"the header reached {farthest} with the fence at {fence}");
        // Without this lower bound a harvester that never moved would pass the fence check.
        Assert.True(farthest > fence - 3f, $"the harvester never got near the fence ({farthest})");
    }
}
