/*
 * Plays a full crash on a boss stage in a headless game and measures what would be visible on
 * screen. The nested Crash class builds the main scene, lets it settle and hits the barrel in its
 * constructor, so a test starts at the moment of impact. Tests then run the host until a condition
 * holds, sampling the barrel model, camera rig, loose bodies and popup panel. The loaded content
 * is shared by the tests, so Crash puts back the stage list it changes.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Flow;
using Harvest.Platform.Hosting;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;
using Harvest.Ui;

namespace Harvest.Tests.Objects;

/// <summary>The crash as a player sees it on a boss stage: wind-up, blast, shake, flying parts, then the popup.</summary>
public class CrashFeedbackTests
{
    /// <summary>
    /// Loaded once on first use and shared by the tests of this class, so a change left in it would
    /// carry over into the next test.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load());

    private sealed class Crash
    {
        public readonly HeadlessHost Host = new(seed: 2);
        public readonly Game Game;
        public readonly Harvest.Objects.Obstacle Barrel;
        public readonly Transform Rig;
        public readonly Vector3 RigRest;

        public Crash()
        {
            // Services are installed and the screen is sized before the scene is built on this
            // engine.
            PlatformServices.Install(Host.Engine, new PlatformServices(Host.Engine, null, new ServiceSettings()));
            Host.Engine.Ui.Screen.SetSize(540, 960);
            var content = Content.Value;
            var stages = content.Stages;
            var saved = stages.preparedStages;
            // Narrows the prepared stages to one boss stage while the scene is built and stepped
            // once. The finally block restores the shared list even if building throws.
            stages.preparedStages = [stages.allBossStages[0]];
            try
            {
                Game = MainScene.Build(Host.Engine, content);
                Host.Step();
            }
            finally { stages.preparedStages = saved; }
            // Lets the stage run before the rest position is recorded. These 1.5 s also count in
            // the clock, so tests that compare absolute times must add them.
            Host.RunFor(1.5f);
            Barrel = Game.field.current.Obstacles[0];
            Rig = Camera.MainOf(Host.Engine)!.Transform.Parent!;
            RigRest = Rig.LocalPosition;
            // The harvester has driven into the barrel.
            Game.field.current.combine!.Transform.Position = Barrel.Transform.Position - new Vector3(0f, 0f, 2.2f);
            Host.Step();
            Barrel.Collided(Vector3.UnitZ);
        }

        public float PanelScale => Game.ui.die.GetComponent<PopupEntrance>()!.panel!.LocalScale.X;

        /// <summary>
        /// Returns the highest speed among bodies on the hay layer under the combine root, or 0 if
        /// there are none. The harvester's own body is skipped so that its motion cannot pass for a
        /// flying part.
        /// </summary>
        public float FastestLoosePart()
        {
            float fastest = 0f;
            foreach (var body in Game.field.current.combineRoot.GameObject.GetComponentsInChildren<Rigidbody>())
            {
                if (body.GameObject.Layer == PhysicsSettings.HayLayer && body.GameObject != Game.field.current.combine?.GameObject)
                    fastest = MathF.Max(fastest, body.Velocity.Length());
            }
            return fastest;
        }
    }

    [Fact]
    public void Barrel_WindsUpVisibly_BeforeItGoesOff()
    {
        var s = new Crash();
        var model = s.Barrel.Transform.Find("Model")!;
        float widest = 0f, tilt = 0f;
        // The condition also does the sampling, recording the largest swell and tilt each time it
        // is evaluated. Angles above 180 are folded first: 350 degrees counts as a tilt of 10, not
        // 350.
        s.Host.RunUntil(() =>
        {
            widest = MathF.Max(widest, model.LocalScale.X);
            float z = model.LocalEulerAngles.Z;
            tilt = MathF.Max(tilt, MathF.Abs(z > 180f ? z - 360f : z));
            return s.Game.ui.die.GameObject.ActiveSelf;
        }, 120);

        // The result of RunUntil was not kept, so this tells a real blast from simply reaching the
        // limit.
        Assert.True(s.Game.ui.die.GameObject.ActiveSelf);
        Assert.True(s.Host.Engine.Clock.Time > 1.5f + FieldTemplates.BlastTime - 0.05f, "the blast comes at its authored time");
        Assert.True(widest > 1.25f, $"the barrel swells before the blast (widest {widest})");
        Assert.True(tilt > 5f, $"the barrel shudders before the blast (most tilt {tilt}°)");
    }

    /// <summary>
    /// The popup object becomes active at the blast, but its panel stays at scale 0 for at least
    /// 0.15 s, leaving shake and debris in view. It must be fully shown between 0.8 and 1.5 s after
    /// opening.
    /// </summary>
    [Fact]
    public void Blast_IsSeenBeforeThePopupCoversIt()
    {
        var s = new Crash();
        Assert.True(s.Host.RunUntil(() => s.Game.ui.die.GameObject.ActiveSelf, 120));
        float opened = s.Host.Engine.Clock.Time;

        s.Host.RunFor(0.15f);
        Assert.Equal(0f, s.PanelScale);
        Assert.NotEqual(s.RigRest, s.Rig.LocalPosition);   // the camera shakes
        Assert.True(s.FastestLoosePart() > 3f, $"the loose parts fly (fastest {s.FastestLoosePart():0.00} m/s)");

        Assert.True(s.Host.RunUntil(() => s.Game.ui.die.GetComponent<PopupEntrance>()!.Shown, 120));
        Assert.InRange(s.Host.Engine.Clock.Time - opened, 0.8f, 1.5f);
        Assert.Equal(1f, s.PanelScale);
        Assert.Equal(s.RigRest, s.Rig.LocalPosition);      // and comes back to rest exactly
    }

    [Fact]
    public void DiePopup_ComesInAgain_EachTimeItOpens()
    {
        var s = new Crash();
        var entrance = s.Game.ui.die.GetComponent<PopupEntrance>()!;
        Assert.True(s.Host.RunUntil(() => entrance.Shown, 240));

        s.Game.ui.die.Hide();
        s.Game.ui.ShowGameOverPopup();

        // Checked without a step in between, so reopening itself must reset the entrance; a panel
        // left at full size would flash for a frame.
        Assert.False(entrance.Shown);
        Assert.Equal(0f, s.PanelScale);
        Assert.True(entrance.backdrop!.Color.a < 0.05f, $"the dim layer fades in from clear (alpha {entrance.backdrop.Color.a})");
        Assert.True(s.Host.RunUntil(() => entrance.Shown, 120));
        Assert.True(entrance.backdrop.Color.a > 0.5f);
    }
}
