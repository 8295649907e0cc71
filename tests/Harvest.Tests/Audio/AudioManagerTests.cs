/*
 * Checks how AudioManager turns grass cuts into ticks and loop volumes, how it sets pitch and
 * plays one-shots, and how it treats a second manager. Each test builds a Rig, which owns a
 * headless engine with a fixed frame time and a manager with chosen cut timings. Sounds are judged
 * from the engine's Started record, which holds clip names and game times, so nothing has to be
 * heard. Volumes and ticks move only as the host steps, so the expected numbers depend on the
 * rig's frame time.
 */
using Harvest.Audio;
using Harvest.Content;
using Harvest.Platform.Hosting;

namespace Harvest.Tests.Audio;

public class AudioManagerTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The timings are set before the first step. The record is cleared after it, so sounds
        /// begun during start-up don't count in a test.
        /// </summary>
        public Rig(float frameTime = 0.01f, float cutWaitTime = 0.3f, float oneCutTime = 0.12f)
        {
            Host = new HeadlessHost(seed: 5, frameTime: frameTime);
            Manager = AudioManagerBuilder.Build(Host.Engine);
            Manager.cutWaitTime = cutWaitTime;
            Manager.oneCutTime = oneCutTime;
            Host.Step();
            Host.Engine.Audio.ClearStarted();
        }

        public HeadlessHost Host { get; }
        public AudioManager Manager { get; }

        /// <summary>Game times of the cutting ticks started so far.</summary>
        public float[] CutTicks() => Host.Engine.Audio.Started
            .Where(s => s.ClipName.StartsWith("grass-snip", StringComparison.Ordinal)).Select(s => s.GameTime).ToArray();

        /// <summary>Runs frames, cutting whenever the clock has reached the next cut time.</summary>
        public void RunCutting(float[] cutTimes, float until)
        {
            // Both loops allow 1e-4 for rounding, as the clock is a sum of float frame times. A
            // cut is made on the first frame that reaches its time: with 0.01 s frames, a cut due
            // 0.05 s after the start falls on the fifth step. The inner loop makes several cuts in
            // one frame if more than one is due. Cut times must be in ascending order.
            int next = 0;
            while (Host.Engine.Clock.Time < until - 1e-4f)
            {
                Host.Step();
                while (next < cutTimes.Length && Host.Engine.Clock.Time >= cutTimes[next] - 1e-4f)
                {
                    Manager.GrassCut();
                    next++;
                }
            }
        }
    }

    [Theory]
    // One cut with a wait shorter than the tick spacing: exactly one tick, at once.
    [InlineData(0.1f, 0.12f, 1)]
    // A wait of 0.3 s with ticks every 0.12 s: ticks at 0, 0.12, 0.24 after the cut.
    [InlineData(0.3f, 0.12f, 3)]
    public void GrassCut_SingleCut_TicksAtOnceThenEveryOneCutTimeUntilTheWaitIsOver(float wait, float spacing, int expectedTicks)
    {
        var rig = new Rig(cutWaitTime: wait, oneCutTime: spacing);
        float cutAt = rig.Host.Engine.Clock.Time;

        rig.Manager.GrassCut();
        rig.Host.RunFor(1f);

        var ticks = rig.CutTicks();
        Assert.Equal(expectedTicks, ticks.Length);
        // Compared to two decimals because a tick can only land on a frame, and frames are 0.01 s
        // apart.
        for (int i = 0; i < ticks.Length; i++) Assert.Equal(cutAt + i * spacing, ticks[i], 2);
        Assert.False(rig.Manager.IsCutting);
    }

    /// <summary>
    /// Cuts come faster than the 0.12 s tick spacing, so a cut must extend the running ticks
    /// without restarting them. The first cut is made directly and RunCutting makes the other nine.
    /// The last, at 0.45 s, keeps ticks going until 0.75 s: the tick at 0.72 sounds, the one due at
    /// 0.84 does not.
    /// </summary>
    [Fact]
    public void GrassCut_EveryFiftyMilliseconds_KeepsItsOwnTickRhythm()
    {
        var rig = new Rig();
        float start = rig.Host.Engine.Clock.Time;
        var cuts = Enumerable.Range(0, 10).Select(i => start + i * 0.05f).ToArray();

        rig.Manager.GrassCut();
        rig.RunCutting(cuts.Skip(1).ToArray(), start + 2f);

        var ticks = rig.CutTicks();
        // Cuts run from 0 to 0.45 s, so ticks go on while the clock is within 0.3 s of 0.45: 0, 0.12, ... 0.72.
        Assert.Equal(7, ticks.Length);
        for (int i = 1; i < ticks.Length; i++) Assert.Equal(0.12f, ticks[i] - ticks[i - 1], 2);
    }

    /// <summary>
    /// Were each cut to start its own ticks, five would sound on the same frame.
    /// </summary>
    [Fact]
    public void GrassCut_ManyInOneFrame_StartsOneTickTrain()
    {
        var rig = new Rig();
        for (int i = 0; i < 5; i++) rig.Manager.GrassCut();
        rig.Host.Step();
        Assert.Single(rig.CutTicks());
    }

    /// <summary>
    /// Pitch runs linearly from 1 to 2.2 as the fill goes from 0 to 1: a fill of 0.5 gives 1 + 0.5
    /// × 1.2 = 1.6. Fills outside that range are clamped, so 3 gives 2.2 and -1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1.6f)]
    [InlineData(1f, 2.2f)]
    [InlineData(3f, 2.2f)]
    [InlineData(-1f, 1f)]
    public void SetCollectionPitch_FollowsTheFillBetweenTheBounds(float fill, float pitch)
    {
        var rig = new Rig();
        rig.Manager.SetCollectionPitch(fill);
        Assert.Equal(pitch, rig.Manager.collectAmountSFX!.Pitch, 4);
    }

    [Fact]
    public void AmpContinuousGrass_RaisesGrassToFull_AndCollectionToHalfOfIt()
    {
        var rig = new Rig();
        rig.Manager.AmpContinuousGrass();
        Assert.Equal(1f, rig.Manager.continuousGrass!.Volume);
        Assert.Equal(0.5f, rig.Manager.collectAmountSFX!.Volume);
    }

    /// <summary>
    /// The grass loop's volume drives the collection loop: above 0.9 the collection rises, below it
    /// falls. At 0.02 s a frame the grass loses 1.5 per second and the collection gains 27 per
    /// second from its start of 0.5, up to 1.6. Another frame time would change each number below.
    /// </summary>
    [Fact]
    public void Volumes_AfterACut_GrassFadesAndCollectionSwellsThenDrops()
    {
        var rig = new Rig(frameTime: 0.02f);
        var grass = rig.Manager.continuousGrass!;
        var collect = rig.Manager.collectAmountSFX!;
        rig.Manager.AmpContinuousGrass();

        rig.Host.Step(); // grass 1 - 0.03 = 0.97 > 0.9: collection + 0.54 per frame
        Assert.Equal(0.97f, grass.Volume, 4);
        Assert.Equal(1.04f, collect.Volume, 4);
        rig.Host.Step(); // 0.94
        Assert.Equal(1.58f, collect.Volume, 4);
        rig.Host.Step(); // 0.91: still above, clamped at 1.6
        Assert.Equal(1.6f, collect.Volume, 4);
        rig.Host.Step(); // 0.88: falls by 9.5 × 0.02
        Assert.Equal(1.6f - 0.19f, collect.Volume, 4);

        // Ample time for both: the grass needs about 30 more frames from 0.88 and the collection
        // about 8 from 1.41. Exact zeros show that the falls stop at 0.
        rig.Host.RunFor(1f);
        Assert.Equal(0f, grass.Volume);
        Assert.Equal(0f, collect.Volume);
    }

    /// <summary>
    /// With a cut each frame the grass drops by only 1.5 / 60 = 0.025 before the check, staying
    /// over the 0.9 threshold, so the collection keeps rising and never starts its fall.
    /// </summary>
    [Fact]
    public void SteadyCuts_KeepBothLoopsUp()
    {
        var rig = new Rig(frameTime: 1f / 60f);
        for (int i = 0; i < 30; i++)
        {
            rig.Manager.AmpContinuousGrass();
            rig.Host.Step();
            Assert.True(rig.Manager.continuousGrass!.Volume > 0.9f);
            Assert.True(rig.Manager.collectAmountSFX!.Volume > 0.5f);
        }
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("pop")]
    [InlineData("detach")]
    [InlineData("success")]
    [InlineData("explosion")]
    [InlineData("chest")]
    public void OneShots_PlayTheirClipOnTheManagersOwnSource(string which)
    {
        var rig = new Rig();
        // The cast in the first arm gives the switch its tuple type; the other arms' method groups
        // convert to Action through it.
        var m = rig.Manager;
        (Action play, string clip) = which switch
        {
            "coin" => ((Action)m.PlayCoin, m.coins[0].Name),
            "pop" => (m.PlayCoinSpawn, m.coinSpawn!.Name),
            "detach" => (m.PlayHayrollDetach, m.detach!.Name),
            "success" => (m.PlaySuccess, m.success!.Name),
            "explosion" => (m.PlayExplosionSFX, m.explosionClip!.Name),
            _ => (m.PlayBoxOpenFX, m.boxOpen!.Name),
        };

        // Played twice so that the record must show two separate one-shots of the same clip.
        play();
        play();

        var started = rig.Host.Engine.Audio.Started;
        Assert.Equal(2, started.Count);
        Assert.All(started, s =>
        {
            Assert.Equal(clip, s.ClipName);
            Assert.Equal("AudioManager", s.SourceName);
            Assert.True(s.OneShot);
        });
    }

    [Fact]
    public void SecondManager_DestroysItsOwnObject_AndLeavesTheInstance()
    {
        var rig = new Rig();
        var first = AudioManager.Instance;

        var second = AudioManagerBuilder.Build(rig.Host.Engine);
        // Build hands back the surviving instance, so the duplicate has to be found by search, and
        // before the step that destroys it.
        var duplicate = rig.Host.Engine.FindObjectsOfType<AudioManager>().Single(a => a != first);
        rig.Host.Step();

        Assert.Same(first, AudioManager.Instance);
        Assert.Same(first, second);
        Assert.True(duplicate.GameObject.IsDestroyed);
        Assert.False(first!.GameObject.IsDestroyed);
    }

    [Fact]
    public void UseThemeSounds_SwapsTheRustleAndKeepsItLooping()
    {
        var rig = new Rig();
        var rustle = Harvest.Platform.Audio.SoundKit.GrassRustle(1f, seed: 9);
        // The theme holds a single snip, so whichever one the manager picks for a cut must be
        // grass-snip-7.
        rig.Manager.UseThemeSounds([Harvest.Platform.Audio.SoundKit.GrassSnip(7)], rustle);
        rig.Host.Step();

        Assert.Same(rustle, rig.Manager.continuousGrass!.Clip);
        Assert.True(rig.Manager.continuousGrass.IsPlaying);
        rig.Manager.PlaySfxGrassCut();
        Assert.Equal("grass-snip-7", rig.Host.Engine.Audio.Started[^1].ClipName);
    }
}
