/*
 * Measures how long a held game frame takes to draw through the host, and how long the same draws
 * take when replayed straight on raylib. Given several window sizes, the entry point starts one
 * child process for each, and a single size is measured in place. The measuring run plays the
 * game, holds the scene still, records one host frame into a DrawList and builds a BareFrame from
 * that list and the renderer's state. It then times both in turn, along with host frames that have
 * one pass switched off, and prints the figures. The order matters: the window must be open before
 * a shader or texture is loaded, and a host frame must have been drawn before BareFrame copies its
 * state.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Harvest.Desktop;
using Harvest.Desktop.Cli;
using Harvest.Desktop.Graphics;
using Harvest.Desktop.Play;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Raylib_cs;

namespace Harvest.Bench.Render;

/// <summary>
/// Cost of drawing the game's own frame against bare raylib drawing the same frame. The game runs level 1 with the
/// bot at the wheel for a few seconds in a window with the flags the game ships with; then the frame is held and
/// drawn again and again. "Ours" draws it through the host (scene walk, batching, the pass pipeline, the UI
/// canvas); "bare" replays the draw list our renderers handed raylib on one of those frames with raylib and rlgl
/// alone: the same meshes and instanced draws with the same shaders and uniforms, the same shadow blobs, the same
/// full-screen outline and anti-aliasing passes with the same shaders, the same UI quads and texts. The frames of
/// all configurations are drawn in turn, one each; medians are reported. Each pass's cost is the median frame with
/// everything on minus the median with that pass switched off.
/// Run under a display: xvfb-run -a -s "-screen 0 1920x1920x24" dotnet run -c Release --project bench/Harvest.Bench -- render [WxH ...]
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Five rounds of 60 give 300 samples per configuration; QuietestRound later cuts the lists
    /// back into these rounds by index.
    /// </summary>
    private const int Rounds = 5;
    private const int FramesPerRound = 60;
    /// <summary>
    /// At the fixed step of 1/60 s this is 5 s of play. The first 120 frames are left out of the
    /// allocation count, so 180 are counted.
    /// </summary>
    private const int PlayFrames = 300;
    private const int PlayWarmUpFrames = 120;
    private const double BudgetMs = 1000.0 / 60.0;

    /// <summary>
    /// Returns 0 when the sizes were measured. Child exit codes are OR-ed together, so one failing
    /// size makes the whole result non-zero: 0 | 2 | 0 gives 2.
    /// </summary>
    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args : ["540x960", "1080x1920"];
        if (sizes.Length == 1) return RunSize(sizes[0]);
        // One window size per process: each gets a fresh window and GL context.
        int status = 0;
        foreach (var size in sizes)
        {
            // The child is this same executable with "render" and one size, so it comes back
            // through Main and takes the single-size branch above instead of spawning again.
            using var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, ["render", size]) { UseShellExecute = false })!;
            child.WaitForExit();
            status |= child.ExitCode;
        }
        return status;
    }

    private static int RunSize(string size)
    {
        // "540x960" splits into 540 and 960. A size without an "x" or with non-numeric parts
        // throws here, before a window is opened.
        var parts = size.Split('x');
        int width = int.Parse(parts[0], CultureInfo.InvariantCulture), height = int.Parse(parts[1], CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(DesktopHost.WindowFlags);
        Raylib.InitWindow(width, height, "Harvest render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The render benchmark needs a display (run it under xvfb-run -a).");
            return 2;
        }
        // Zero turns off raylib's frame limiter; otherwise EndDrawing could sleep to hold a frame
        // rate and the timings would include that wait.
        Raylib.SetTargetFPS(0);

        // A new temporary folder per run keeps data left by earlier runs out of the measured
        // scene.
        var options = new HostOptions { Autopilot = true, Mute = true, DataDir = Directory.CreateTempSubdirectory("harvest-render-bench").FullName, WindowWidth = width, WindowHeight = height };
        var scene = new GameScene();
        var engine = new Engine(options.Seed, scene.CreateStore(options));
        var view = new GameView();
        view.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Ui.Screen.SetSize(view.Width, view.Height);
        scene.Build(engine, options);

        var inv = CultureInfo.InvariantCulture;
        // The block ends before CloseWindow, so the renderer, and the bare frame declared later
        // inside it, release their GPU objects while the GL context still exists.
        using (var renderer = new HostRenderer(_ => { }))
        {
            // Play: the bot drives, cuts, bales; every frame drawn as in the window. What the drawing allocates is
            // counted once the first seconds have warmed it up.
            long playBytes = 0;
            int playFrame = 0;
            // Counts the bytes allocated by the drawing call alone; what the engine allocates
            // while stepping the game stays out of the sum.
            Action play = () =>
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                renderer.DrawFrame(engine, view, runGui: true, screenshot: null);
                if (playFrame >= PlayWarmUpFrames) playBytes += GC.GetAllocatedBytesForCurrentThread() - start;
            };
            // The loop counts in the captured outer variable so that the play callback can see
            // which frame it is on.
            for (playFrame = 0; playFrame < PlayFrames; playFrame++) engine.Frame(1f / 60f, play);

            // Draws without stepping the engine, so repeated calls show the same held scene.
            void Ours() => renderer.DrawFrame(engine, view, runGui: true, screenshot: null);
            var recorder = new DrawList();
            // Recording covers exactly one frame. If the recorder stayed attached, the list would
            // keep growing and the cost of copying would land in the timed frames.
            renderer.World.Recorder = recorder;
            renderer.Ui.Recorder = recorder;
            Ours();
            renderer.World.Recorder = null;
            renderer.Ui.Recorder = null;
            // Built after the recorded frame because it reads the shadow casters, scene size and
            // outline state that frame left in the renderer.
            using var bare = new BareFrame(recorder, renderer, engine, view);

            // Thirty untimed frames of both kinds let just-in-time compilation and first-use
            // driver work happen before anything is measured.
            for (int i = 0; i < 30; i++) { Ours(); bare.Draw(); }
            // Counts this thread's managed allocations over 60 held frames and averages them with
            // integer division, so 59 bytes in total would show as 0.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) Ours();
            long allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;

            var pipeline = renderer.Pipeline;
            var full = new List<double>();
            var bareTimes = new List<double>();
            // These keys must match the case labels in Switch. A key without a case would switch
            // nothing off, and its pass would appear to cost about nothing.
            var without = new Dictionary<string, List<double>> { ["shadows"] = new(), ["outline"] = new(), ["anti-aliasing"] = new(), ["UI"] = new() };
            void Switch(string pass, bool on)
            {
                switch (pass)
                {
                    case "shadows": pipeline.ShadowsEnabled = on; break;
                    case "outline": pipeline.OutlineEnabled = on; break;
                    case "anti-aliasing": pipeline.AntiAliasEnabled = on; break;
                    case "UI": pipeline.UiEnabled = on; break;
                }
            }
            // Frame by frame in turn, so that other work on the machine falls on every configuration alike.
            var watch = new Stopwatch();
            // The software rasteriser's threads belong to this process: its processor time is the frame's work, less
            // swayed by other work on the machine than the wall clock.
            using var self = Process.GetCurrentProcess();
            // Processor time is summed over the run and divided by the 300 timed frames when
            // printed; it isn't kept per frame as the wall-clock samples are.
            TimeSpan oursCpu = TimeSpan.Zero, bareCpu = TimeSpan.Zero;
            // One turn draws six frames: the full one, the bare one and four with a single pass
            // missing.
            for (int i = 0; i < Rounds * FramesPerRound; i++)
            {
                var cpu0 = self.TotalProcessorTime;
                watch.Restart(); Ours(); full.Add(watch.Elapsed.TotalMilliseconds);
                // This reading closes the host's share and opens the bare frame's. The four
                // switched-off frames come after the last reading and are in neither sum.
                var cpu1 = self.TotalProcessorTime;
                watch.Restart(); bare.Draw(); bareTimes.Add(watch.Elapsed.TotalMilliseconds);
                var cpu2 = self.TotalProcessorTime;
                oursCpu += cpu1 - cpu0;
                bareCpu += cpu2 - cpu1;
                foreach (var (pass, times) in without)
                {
                    Switch(pass, false);
                    watch.Restart(); Ours(); times.Add(watch.Elapsed.TotalMilliseconds);
                    // Turned back on before the next pass is tried, so each sample lacks exactly
                    // one pass and the next turn starts with all four enabled.
                    Switch(pass, true);
                }
            }

            double ours = Median(full), bareMedian = Median(bareTimes);
            Console.WriteLine($"window {width}x{height}, flags {DesktopHost.WindowFlags} (no multisampling), 3D scene drawn at {pipeline.SceneWidth}x{pipeline.SceneHeight}");
            Console.WriteLine($"frame: level 1 after {PlayFrames / 60} s of the bot playing, HUD on; {recorder.MeshDraws} mesh draws ({recorder.Instances} instances), {bare.CasterCount} shadow blobs, {recorder.ParticleCount} particles, {recorder.UiDraws} UI quads and texts; outline {(pipeline.DrewOutline ? "on" : "off")}");
            Console.WriteLine($"managed bytes allocated per frame (ours): {allocated} for the held frame, {playBytes / (PlayFrames - PlayWarmUpFrames)} drawing frames {PlayWarmUpFrames}-{PlayFrames} of play");
            Console.WriteLine(string.Format(inv, "ours (scene walk + batching + passes + UI canvas): median {0:0.000} ms, p90 {1:0.000} ms", ours, Percentile(full, 0.9)));
            Console.WriteLine(string.Format(inv, "bare raylib (the same draw list and passes):        median {0:0.000} ms", bareMedian));
            // With ours at 5.5 ms and bare at 5.0 ms this prints 1.100. The goal is shown for the
            // reader; missing it doesn't change the exit code.
            Console.WriteLine(string.Format(inv, "ratio ours / bare: {0:0.000} (goal <= 1.15)", ours / bareMedian));
            // Other work on the machine slows whole stretches of frames; the quietest stretch comes closest to an idle machine.
            double oursQuiet = QuietestRound(full), bareQuiet = QuietestRound(bareTimes);
            // The two quietest rounds are chosen independently and may come from different
            // stretches of the run. The first field of /proc/loadavg is the one-minute load;
            // systems without that file print "?".
            Console.WriteLine(string.Format(inv, "quietest round: ours {0:0.000} ms, bare {1:0.000} ms, ratio {2:0.000} (load average {3})",
                oursQuiet, bareQuiet, oursQuiet / bareQuiet, File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?"));
            Console.WriteLine(string.Format(inv, "frame budget {0:0.0} ms: ours {1}", BudgetMs, ours <= BudgetMs ? "within" : "OVER"));
            int timed = Rounds * FramesPerRound;
            Console.WriteLine(string.Format(inv, "processor time per frame, all threads: ours {0:0.00} ms, bare {1:0.00} ms, ratio {2:0.000}",
                oursCpu.TotalMilliseconds / timed, bareCpu.TotalMilliseconds / timed, oursCpu / bareCpu));
            // Starts at the full median and loses each pass's cost. With 10 ms in full and medians
            // of 8, 9, 9.5 and 9 without a pass, the costs are 2, 1, 0.5 and 1, leaving 5.5.
            double rest = ours;
            var costs = new List<string>();
            foreach (var (pass, times) in without)
            {
                // A difference of two noisy medians, so a very cheap pass can come out slightly
                // negative.
                double cost = ours - Median(times);
                rest -= cost;
                costs.Add(string.Format(inv, "{0} {1:0.000}", pass, cost));
            }
            Console.WriteLine("pass costs (ms, frame minus the frame without it): " + string.Join(", ", costs) + string.Format(inv, "; scene and the frame's fixed cost {0:0.000}", rest));
        }
        Raylib.CloseWindow();
        scene.Dispose();
        return 0;
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Takes the median of each consecutive block of 60 samples and returns the lowest. This needs
    /// samples in the order they were taken; a trailing partial block is ignored, and fewer than 60
    /// samples throw.
    /// </summary>
    private static double QuietestRound(List<double> values) =>
        Enumerable.Range(0, values.Count / FramesPerRound).Min(r => Median(values.GetRange(r * FramesPerRound, FramesPerRound)));

    private static double Percentile(List<double> values, double p)
    {
        // Sorts a copy. The caller's list must keep its time order because QuietestRound slices
        // the same lists afterwards.
        var sorted = values.OrderBy(v => v).ToArray();
        // Picks the nearest sample without interpolating. For 300 values, p = 0.9 gives 269.1 and
        // so index 269, while p = 0.5 gives 149.5, which Math.Round takes to the even index 150.
        // An empty list throws.
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    /// <summary>One frame's draws as our renderers handed them to raylib.</summary>
    internal sealed class DrawList : IDrawListRecorder
    {
        /// <summary>
        /// Holds the raylib mesh and texture handles, not their data, so the game's meshes and
        /// textures must stay loaded for as long as the list is replayed.
        /// </summary>
        public readonly record struct MeshDraw(Raylib_cs.Mesh Mesh, bool Instanced, Matrix4x4[] Transforms, Raylib_cs.Color Color, Texture2D Texture, bool Unlit, bool Receiver, Vector2 Fade);
        public readonly record struct ParticleQuad(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Raylib_cs.Color Color);
        public readonly record struct UiPoint(Vector2 Position, Vector2 Uv);
        /// <summary>
        /// Covers two kinds of draw, told apart by Text: null means the vertices are drawn with
        /// Mode and Texture, anything else means a text draw whose vertex list stays empty.
        /// </summary>
        public sealed record UiDraw(DrawMode Mode, uint Texture, Raylib_cs.Color Tint, List<UiPoint> Vertices, Font Font, byte[]? Text, Vector2 TopLeft, float Size, float Spacing);

        public readonly List<MeshDraw> Meshes = new();
        public readonly List<ParticleQuad> Particles = new();
        public readonly List<UiDraw> Ui = new();

        public int MeshDraws => Meshes.Count;
        public int Instances => Meshes.Sum(m => m.Transforms.Length);
        public int ParticleCount => Particles.Count;
        public int UiDraws => Ui.Count;

        /// <summary>
        /// The transforms arrive as a span, which is valid only during the call, so they are copied
        /// into an array the list owns.
        /// </summary>
        public void Mesh(Raylib_cs.Mesh mesh, bool instanced, ReadOnlySpan<Matrix4x4> transforms, Raylib_cs.Color color, Texture2D texture, bool unlit, bool receiver, Vector2 fade) =>
            Meshes.Add(new MeshDraw(mesh, instanced, transforms.ToArray(), color, texture, unlit, receiver, fade));

        public void Particle(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color color) => Particles.Add(new ParticleQuad(a, b, c, d, color));

        public void UiBegin(DrawMode mode, uint texture, Raylib_cs.Color tint) => Ui.Add(new UiDraw(mode, texture, tint, new List<UiPoint>(), default, null, default, 0, 0));

        /// <summary>
        /// Appends to the newest entry, so UiBegin must come first. With an empty list this throws,
        /// and after a Text call the vertex would join an entry whose vertices the replay skips.
        /// </summary>
        public void UiVertex(Vector2 position, Vector2 uv) => Ui[^1].Vertices.Add(new UiPoint(position, uv));

        /// <summary>
        /// Mode and texture are mere fillers here. The bytes are later handed to raylib as a C
        /// string, so the span has to include its terminating zero.
        /// </summary>
        public void Text(Font font, ReadOnlySpan<byte> utf8, Vector2 topLeft, float size, float spacing, Raylib_cs.Color color) =>
            Ui.Add(new UiDraw(DrawMode.Quads, 0, color, new List<UiPoint>(), font, utf8.ToArray(), topLeft, size, spacing));
    }

    /// <summary>
    /// The same frame with raylib alone: render targets, shaders and uniforms set up once, then only the draws.
    /// The shaders are the game's own sources; the meshes and textures are the ones already on the GPU.
    /// </summary>
    private sealed unsafe class BareFrame : IDisposable
    {
        /// <summary>
        /// OpenGL's values for the factor "one" and the "max" blend equation, passed to rlgl for
        /// the shadow mask.
        /// </summary>
        private const int GlOne = 1, GlMax = 0x8008;

        private readonly DrawList list;
        private readonly ShadowCaster[] casters;
        private readonly Matrix4x4 view, projection;
        private readonly Raylib_cs.Color background;
        private readonly Vector3 backgroundRgb;
        private readonly int gameWidth, gameHeight, sceneWidth, sceneHeight;
        private readonly bool outline, antiAlias;
        /// <summary>
        /// The shaders load in field initialisers, which run before the constructor body, so the GL
        /// context must already exist when the object is created.
        /// </summary>
        private readonly LitShader single = new(Shaders.Vertex, instanced: false);
        private readonly LitShader instanced = new(Shaders.InstancedVertex, instanced: true);
        private readonly Shader outlineShader = Raylib.LoadShaderFromMemory(PostShaders.OutlineVertex, PostShaders.Outline);
        private readonly Shader antiAliasShader = Raylib.LoadShaderFromMemory(null, PostShaders.AntiAlias);
        private readonly Shader copyShader = Raylib.LoadShaderFromMemory(null, PostShaders.Copy);
        private readonly int normalLoc;
        private readonly SceneTargets targets = new();
        private readonly RenderTexture2D mask, post, smoothed;
        private readonly Texture2D blob, white;

        /// <summary>
        /// Takes a snapshot of camera, sizes, casters and enabled passes. Later changes to the
        /// pipeline, such as the pass switches used while timing, don't reach the bare frame.
        /// </summary>
        public BareFrame(DrawList list, HostRenderer renderer, Engine engine, GameView gameView)
        {
            this.list = list;
            var world = renderer.World;
            var pipeline = renderer.Pipeline;
            casters = world.Casters.ToArray();
            var camera = Camera.MainOf(engine)!;
            view = RaylibFrame.View(camera);
            projection = RaylibFrame.Projection(camera);
            // Alpha is forced to 1 so that the scene target is cleared to an opaque colour.
            background = SceneRenderer.ToRaylib(camera.BackgroundColor.WithAlpha(1f));
            backgroundRgb = new Vector3(camera.BackgroundColor.r, camera.BackgroundColor.g, camera.BackgroundColor.b);
            gameWidth = gameView.Width;
            gameHeight = gameView.Height;
            sceneWidth = pipeline.SceneWidth;
            sceneHeight = pipeline.SceneHeight;
            outline = pipeline.DrewOutline;
            antiAlias = pipeline.PostProcessing;

            targets.Ensure(sceneWidth, sceneHeight);
            // Integer division could bring a tiny scene down to 0, and a render target needs at
            // least one pixel each way.
            mask = ColorTarget.Load(Math.Max(1, sceneWidth / ShadowPass.MaskDivisor), Math.Max(1, sceneHeight / ShadowPass.MaskDivisor));
            Raylib.SetTextureFilter(mask.Texture, TextureFilter.Bilinear);
            post = ColorTarget.Load(sceneWidth, sceneHeight);
            Raylib.SetTextureFilter(post.Texture, TextureFilter.Bilinear);
            smoothed = ColorTarget.Load(sceneWidth, sceneHeight);
            // The smoothed image is later stretched to the window. Point filtering keeps its
            // pixels sharp when IsWholeMultiple accepts the two sizes; otherwise bilinear
            // filtering blends the uneven steps.
            bool nearest = RenderPipeline.IsWholeMultiple(gameWidth, gameHeight, sceneWidth, sceneHeight);
            Raylib.SetTextureFilter(smoothed.Texture, nearest ? TextureFilter.Point : TextureFilter.Bilinear);
            // A white centre fading to black at the rim gives the soft blob. The CPU image can be
            // freed once the texture has been uploaded.
            var image = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, Raylib_cs.Color.Black);
            blob = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(blob, TextureFilter.Bilinear);
            // A single white texel leaves the particles' vertex colours unchanged when the shader
            // multiplies the two.
            image = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
            white = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);

            // Light and frame uniforms stay the same for the held frame, so they are uploaded once
            // here and Draw sets just the per-mesh ones.
            foreach (var shader in new[] { single, instanced })
            {
                shader.SetLight(world.LightDirection, world.LightColor, world.AmbientColor, world.GroundAmbient);
                shader.SetFrame(backgroundRgb, mask.Texture, world.ShadowStrength, new Vector2(sceneWidth, sceneHeight), world.GroundNoiseTexture);
            }
            if (pipeline.LastOutline is { } sheet)
            {
                var uniforms = new ShaderUniforms(outlineShader);
                OutlinePass.Upload(sheet, uniforms);
            }
            normalLoc = Raylib.GetShaderLocation(outlineShader, "normalTexture");
            // The size of one scene pixel in texture coordinates: a 540x960 scene gives about
            // 0.00185 by 0.00104.
            var aaTexel = new Vector2(1f / sceneWidth, 1f / sceneHeight);
            Raylib.SetShaderValue(antiAliasShader, Raylib.GetShaderLocation(antiAliasShader, "texelSize"), aaTexel, ShaderUniformDataType.Vec2);
        }

        public int CasterCount => casters.Length;

        /// <summary>
        /// Replays the passes in a fixed order: shadow mask, scene, outline, anti-aliasing or copy
        /// into the window, then UI. The scene shaders sample the mask, so it must be finished
        /// first.
        /// </summary>
        public void Draw()
        {
            Raylib.BeginDrawing();

            // Shadow blobs into the half-size mask, darkest wins.
            Raylib.BeginTextureMode(mask);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // rlgl applies the matrices in force when a batch is flushed, so pending vertices must
            // go out before the camera's matrices replace the target's 2D ones.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            // The corners below run in an order that makes the ground quads face down, so a camera
            // above would see none of them with culling on.
            Rlgl.DisableBackfaceCulling();
            // The factors must be set before the custom mode that applies them. With "max",
            // overlapping strengths of 0.4 and 0.7 leave 0.7 instead of adding up.
            Rlgl.SetBlendFactors(GlOne, GlOne, GlMax);
            Rlgl.SetBlendMode(BlendMode.Custom);
            Rlgl.SetTexture(blob.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var c in casters)
            {
                // Clamped before the cast so that a strength above 1 stays at 255 instead of
                // wrapping round; 0.5 gives 127.
                byte s = (byte)Math.Clamp((int)(c.Strength * 255f), 0, 255);
                Rlgl.Color4ub(s, s, s, 255);
                float y = c.Ground.Y + 0.03f;
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.Ground.X - c.Radius.X, y, c.Ground.Z - c.Radius.Y);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.Ground.X + c.Radius.X, y, c.Ground.Z - c.Radius.Y);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.Ground.X + c.Radius.X, y, c.Ground.Z + c.Radius.Y);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.Ground.X - c.Radius.X, y, c.Ground.Z + c.Radius.Y);
            }
            Rlgl.End();
            // Sends the blobs out while the blob texture, max blending and camera matrices still
            // apply; the lines after it restore the defaults.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();

            // The scene: colour and normals, depth.
            Raylib.BeginTextureMode(targets.Target);
            // Opens both colour attachments, so the meshes write colour and normals in one pass.
            // The clear that follows fills both.
            Rlgl.ActiveDrawBuffers(2);
            Raylib.ClearBackground(background);
            Rlgl.DrawRenderBatchActive();
            // Set again because BeginTextureMode has put its own 2D projection in place.
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            RaylibFrame.BeginWorldCulling();
            foreach (var m in list.Meshes)
            {
                var shader = m.Instanced ? instanced : single;
                // Two shader objects serve all the meshes, so these values must be set for every
                // draw or they would carry over from the one before.
                shader.SetReceiver(m.Receiver, m.Fade);
                shader.SetUnlit(m.Unlit);
                shader.SetSurface(m.Color, m.Texture);
                // An instanced draw sends all its transforms in one call, while a single draw uses
                // the first alone, so its recorded array must not be empty.
                if (m.Instanced) Raylib.DrawMeshInstanced(m.Mesh, shader.Material, m.Transforms, m.Transforms.Length);
                else Raylib.DrawMesh(m.Mesh, shader.Material, m.Transforms[0]);
            }
            RaylibFrame.EndWorldCulling();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DrawRenderBatchActive();
            // Back to colour alone, so that particles leave the normals read by the outline pass
            // untouched.
            Rlgl.ActiveDrawBuffers(1);
            if (list.Particles.Count > 0)
            {
                // Particles are still hidden by nearer scene geometry but write no depth, so they
                // don't cut holes in one another.
                Rlgl.DisableDepthMask();
                Rlgl.SetTexture(white.Id);
                Rlgl.Begin(DrawMode.Quads);
                foreach (var p in list.Particles)
                {
                    Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.A.X, p.A.Y, p.A.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.B.X, p.B.Y, p.B.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.C.X, p.C.Y, p.C.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.D.X, p.D.Y, p.D.Z);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                // Flushed before depth writes return, because the quads are drawn with the state
                // in force at the flush.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();

            // Holds the latest result. Each pass that runs reads it or the scene colour and then
            // puts its own output here for the next step.
            var image = targets.Color;
            if (outline)
            {
                Raylib.BeginTextureMode(post);
                Rlgl.DrawRenderBatchActive();
                // The post target is never cleared, so with blending off every pixel is replaced
                // and the previous frame can't show through.
                Rlgl.DisableColorBlend();
                Raylib.BeginShaderMode(outlineShader);
                // Bound on each draw and after BeginShaderMode, since rlgl forgets extra texture
                // bindings whenever a batch is flushed, and changing the shader flushes one.
                Raylib.SetShaderValueTexture(outlineShader, normalLoc, targets.Normals);
                Blit(targets.Color, sceneWidth, sceneHeight);
                Raylib.EndShaderMode();
                Rlgl.EnableColorBlend();
                Raylib.EndTextureMode();
                image = post.Texture;
            }

            // Smoothing has to work on scene pixels. A 270x480 scene in a 540x960 window is
            // smoothed at its own size and then stretched; when the sizes match, the smoothing is
            // done on the way into the window and one target is saved.
            bool scaled = sceneWidth != gameWidth || sceneHeight != gameHeight;
            if (antiAlias && scaled)
            {
                Raylib.BeginTextureMode(smoothed);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Raylib.BeginShaderMode(antiAliasShader);
                Blit(image, sceneWidth, sceneHeight);
                Raylib.EndShaderMode();
                Rlgl.EnableColorBlend();
                Raylib.EndTextureMode();
                image = smoothed.Texture;
            }
            // The post passes leave an opaque image, drawn with blending off.
            bool opaque = outline || antiAlias;
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            // The copy shader is used when smoothing is already done or is off but an outline was
            // drawn. With neither pass, the scene goes through raylib's default shader with normal
            // blending.
            if (antiAlias && !scaled) Raylib.BeginShaderMode(antiAliasShader);
            else if (opaque) Raylib.BeginShaderMode(copyShader);
            Blit(image, gameWidth, gameHeight);
            if (opaque) Raylib.EndShaderMode();
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }

            Rlgl.DisableBackfaceCulling();
            // Replayed in recorded order, since there is no depth test here and later entries must
            // cover earlier ones.
            foreach (var u in list.Ui)
            {
                if (u.Text is not null)
                {
                    fixed (byte* text = u.Text) Raylib.DrawTextEx(u.Font, (sbyte*)text, u.TopLeft, u.Size, u.Spacing, u.Tint);
                    continue;
                }
                Rlgl.SetTexture(u.Texture);
                Rlgl.Begin(u.Mode);
                Rlgl.Color4ub(u.Tint.R, u.Tint.G, u.Tint.B, u.Tint.A);
                foreach (var v in u.Vertices)
                {
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            // The last quads must go out while culling is still off; EndDrawing then presents the
            // frame, and that cost is part of the timed figure.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndDrawing();
        }

        /// <summary>The scene-sized image over the current target, upright.</summary>
        private void Blit(Texture2D image, int width, int height) =>
            Raylib.DrawTexturePro(image, new Rectangle(0, 0, sceneWidth, -sceneHeight), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);

        /// <summary>
        /// Frees what this class loaded itself. The recorded meshes, fonts and textures belong to
        /// the game's renderer and are left alone.
        /// </summary>
        public void Dispose()
        {
            single.Dispose();
            instanced.Dispose();
            Raylib.UnloadShader(outlineShader);
            Raylib.UnloadShader(antiAliasShader);
            Raylib.UnloadShader(copyShader);
            targets.Dispose();
            Raylib.UnloadRenderTexture(mask);
            Raylib.UnloadRenderTexture(post);
            Raylib.UnloadRenderTexture(smoothed);
            Raylib.UnloadTexture(blob);
            Raylib.UnloadTexture(white);
        }
    }
}
