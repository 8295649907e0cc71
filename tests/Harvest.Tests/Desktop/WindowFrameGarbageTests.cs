using System.Numerics;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Graphics;
using Harvest.Desktop.Input;
using Harvest.Desktop.Play;
using Harvest.Harvester;
using Harvest.Platform.Hosting;

namespace Harvest.Tests.Desktop;

/// <summary>
/// The window's own work in every frame (input mapping, the scene walk and batching, the UI canvas with its text
/// fitting and the text handed to raylib, the mixing of the sound it streams) makes no garbage in steady play: the bot plays the shipped game through
/// its first round of stages (two plain fields and a box level, each with its reward popup), then the next level is
/// watched frame by frame through its reward popup and the advertisement card's countdown, with the GPU stood in
/// for by a recorder.
/// </summary>
public sealed class WindowFrameGarbageTests
{
    private const float FrameTime = 1f / 60f;
    private const int MaxFrames = 20000;
    private const int WarmUpLevels = 3;

    /// <summary>The shipped game with the bot at the wheel, drawn by the window's renderers into a recorder.</summary>
    private sealed class WindowRig : IDisposable
    {
        private readonly string dataDir = Directory.CreateTempSubdirectory("harvest-window-frames").FullName;
        private readonly RecordingGraphics device = new();
        private readonly ScriptedInput script = new();
        private readonly TextureCache textures;
        private readonly SceneRenderer world;
        private readonly UiRenderer ui;
        private readonly InputReader input;
        private readonly GameView view = new();
        private readonly Action draw;
        private readonly Vector2 size;
        private long frameBytes;

        /// <summary>Bytes allocated so far by each part of the window's frame.</summary>
        public long InputBytes, WorldBytes, UiBytes, AudioBytes;

        // The audio device asks for a buffer of 2048 stereo frames about every third frame (44.1 kHz, 60 fps).
        private readonly float[] mixBuffer = new float[2048 * 2];
        private int frame;

        public WindowRig(int width, int height)
        {
            var options = new HostOptions { Autopilot = true, Levels = 3, Mute = false, DataDir = dataDir, WindowWidth = width, WindowHeight = height };
            Scene = new GameScene();
            Engine = new Engine(options.Seed, Scene.CreateStore(options));
            // The sound plays and is mixed as for an audio device.
            Engine.Audio.AttachDevice();
            view.Fit(width, height);
            Engine.Ui.Screen.SetSize(view.Width, view.Height);
            Scene.Build(Engine, options);
            textures = new TextureCache(device);
            world = new SceneRenderer(device, textures);
            ui = new UiRenderer(device, textures, default, default, world.White);
            input = new InputReader(script);
            size = new Vector2(width, height);
            draw = Draw;
        }

        public GameScene Scene { get; }
        public Engine Engine { get; }
        public RecordingGraphics Device => device;
        public Harvest.Flow.Game Game => Scene.Game!;

        /// <summary>One frame as the window runs it; returns the bytes the window's own code allocated in it.</summary>
        public long Frame()
        {
            script.NextFrame();
            frameBytes = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            input.Read(Engine, view);
            long read = GC.GetAllocatedBytesForCurrentThread() - before;
            InputBytes += read;
            frameBytes += read;
            Engine.Frame(FrameTime, draw);
            if (++frame % 3 == 0)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                Engine.Audio.Mix(mixBuffer, 44100, 2);
                long mixed = GC.GetAllocatedBytesForCurrentThread() - before;
                AudioBytes += mixed;
                frameBytes += mixed;
            }
            return frameBytes;
        }

        // The host's drawing of a frame, the GPU passes aside: the world, the immediate-mode GUI (the game's), the UI.
        private void Draw()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (world.Prepare(Engine)) world.Draw(Engine, default, size, twoOutputs: true);
            long drawn = GC.GetAllocatedBytesForCurrentThread() - before;
            WorldBytes += drawn;
            frameBytes += drawn;
            Engine.RunGui();
            before = GC.GetAllocatedBytesForCurrentThread();
            ui.Draw(Engine);
            textures.EndFrame();
            drawn = GC.GetAllocatedBytesForCurrentThread() - before;
            UiBytes += drawn;
            frameBytes += drawn;
        }

        public int Bales => Game.field.current.hayRoot.GameObject.GetComponentsInChildren<HayRoll>().Length;

        public bool PopupOpen => Game.ui.claim.GameObject.ActiveInHierarchy || Game.ui.die.GameObject.ActiveInHierarchy;

        public bool AdCardShowing => Harvest.Ads.AdCard.Current(Engine) is { IsShowing: true };

        public void Dispose()
        {
            world.Dispose();
            textures.Dispose();
            device.Dispose();
            Scene.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    // One more frame, with the texts kept: every word of every label shown reaches raylib as it reads (the counters'
    // digits included, nothing left over from a longer text before it).
    private static void AssertLabelsReachRaylibAsTheyRead(WindowRig rig)
    {
        rig.Device.KeepTexts = true;
        rig.Frame();
        rig.Device.KeepTexts = false;
        var drawn = rig.Device.Texts.SelectMany(t => t.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToHashSet();
        var shown = rig.Engine.FindObjectsOfType<Harvest.Platform.Ui.Text>().Where(t => t.IsActiveAndEnabled && t.DrawColor.a > 0f && t.Value.Length > 0).ToList();
        Assert.NotEmpty(shown);
        foreach (var text in shown)
        {
            foreach (var word in text.Value.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
                Assert.True(drawn.Contains(word), $"'{word}' of '{text.Value}' ({text.GameObject.Name}) was not drawn; drawn: {string.Join(" / ", rig.Device.Texts.Distinct())}");
        }
        Assert.Contains(Harvest.Flow.SaveState.Instance.score.ToString(System.Globalization.CultureInfo.InvariantCulture), drawn);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void SteadyPlay_InTheWindow_AllocatesNothingPerFrame(int width, int height)
    {
        using var rig = new WindowRig(width, height);
        var goal = rig.Scene.Goal!;
        int frames = 0;
        // Warm-up: the first round of levels, their rewards claimed, and the start of the next (every kind of moment seen).
        while (goal.Started < WarmUpLevels + 1 && frames < MaxFrames) { rig.Frame(); frames++; }
        for (int i = 0; i < 120; i++) { rig.Frame(); frames++; }
        Assert.True(goal.Started > WarmUpLevels, $"the bot did not clear {WarmUpLevels} levels in {frames} frames");

        // Watched: the next level played to its reward popup and through the advertisement card the bot opens from it.
        int scoreBefore = Harvest.Flow.SaveState.Instance.score;
        int balesBefore = rig.Bales, balesMost = balesBefore;
        int watched = 0, popupFrames = 0, cardFrames = 0, drawsBefore = rig.Device.MeshDraws + rig.Device.InstancedDraws, textsBefore = rig.Device.TextDraws, ringsBefore = rig.Device.RoundedRectangles;
        var allocating = new List<string>();
        long total = 0, input = rig.InputBytes, world = rig.WorldBytes, canvas = rig.UiBytes, audio = rig.AudioBytes;
        int soundsBefore = rig.Engine.Audio.Started.Count;
        while ((popupFrames < 90 || cardFrames < 120) && frames < MaxFrames)
        {
            long bytes = rig.Frame();
            frames++;
            watched++;
            if (rig.PopupOpen) popupFrames++;
            if (rig.AdCardShowing) cardFrames++;
            balesMost = Math.Max(balesMost, rig.Bales);
            total += bytes;
            if (bytes != 0 && allocating.Count < 10) allocating.Add($"frame {watched}: {bytes} B");
        }

        Assert.True(watched >= 300, $"only {watched} frames watched");
        Assert.True(popupFrames >= 90, $"no popup stayed open (open for {popupFrames} of {watched} frames)");
        Assert.True(cardFrames >= 120, $"the advertisement card's countdown was not watched (shown for {cardFrames} of {watched} frames)");
        Assert.True(Harvest.Flow.SaveState.Instance.score > scoreBefore + 20, "the bot cut next to nothing");
        Assert.True(balesMost > balesBefore, "no bale came off the harvester");
        Assert.True(rig.Device.MeshDraws + rig.Device.InstancedDraws > drawsBefore + watched, "the world was not drawn");
        Assert.True(rig.Device.TextDraws > textsBefore + watched, "the HUD's texts were not drawn");
        Assert.True(rig.Engine.Audio.Started.Count > soundsBefore, "no sound was played");
        Assert.True(rig.Device.RoundedRectangles > ringsBefore, "the focus ring was never drawn");
        Assert.Equal(0, rig.Device.UnterminatedTexts);
        AssertLabelsReachRaylibAsTheyRead(rig);
        Assert.True(total == 0, $"{total} B in {watched} frames ({(double)total / watched:0.0} B a frame: input {rig.InputBytes - input}, " +
            $"world {rig.WorldBytes - world}, UI {rig.UiBytes - canvas}, audio {rig.AudioBytes - audio}); first: {string.Join(", ", allocating)}");
    }
}
