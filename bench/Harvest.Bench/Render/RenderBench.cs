using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Harvest.Desktop.Render;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;
using Raylib_cs;
using GameColor = Harvest.Platform.Mathematics.Color;
using GameMesh = Harvest.Platform.Rendering.Mesh;
using GameMaterial = Harvest.Platform.Rendering.Material;
using Image = Harvest.Platform.Ui.Image;

namespace Harvest.Bench.Render;

/// <summary>
/// Frame cost of the host's drawing path against a bare raylib loop, in one window at 540 × 960:
/// a field of 3,000 crops plus the HUD. "Ours" steps the engine and draws through the host (scene walk,
/// batching, instanced draws, UI canvas); "bare" hands raylib the same crop transforms in one
/// DrawMeshInstanced call with the same shader and draws the same texts. Rounds alternate; medians are reported.
/// Run under a display: xvfb-run -a dotnet run -c Release --project bench/Harvest.Bench -- render
/// </summary>
public static class RenderBench
{
    private const int Width = 540, Height = 960;
    private const int CropCount = 3000;
    private const int Rounds = 6;
    private const int FramesPerRound = 120;
    private const int WarmupFrames = 60;

    public static int Run(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Harvest render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The render benchmark needs a display (run it under xvfb-run -a).");
            return 2;
        }
        Raylib.SetTargetFPS(0);

        var engine = new Engine(seed: 1);
        engine.Ui.Screen.SetSize(Width, Height);
        var crop = BuildScene(engine);

        var ours = new List<double>();
        var bare = new List<double>();
        using (var renderer = new HostRenderer(_ => { }))
        using (var bareLoop = new BareLoop(engine, crop))
        {
            var view = new GameView();
            view.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Action draw = () => renderer.DrawFrame(engine, view, runGui: true, screenshot: null);
            void Ours() => engine.Frame(1f / 60f, draw);

            for (int i = 0; i < WarmupFrames; i++) { Ours(); bareLoop.Frame(); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) Ours();
            Console.WriteLine($"managed bytes allocated per frame (ours): {(GC.GetAllocatedBytesForCurrentThread() - before) / 60}");
            for (int round = 0; round < Rounds; round++)
            {
                Measure(Ours, ours);
                Measure(bareLoop.Frame, bare);
            }
            Console.WriteLine($"draw calls per frame (ours): {renderer.World.DrawCalls}");
        }
        Raylib.CloseWindow();

        double oursMedian = Median(ours), bareMedian = Median(bare);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"crops: {CropCount}, window: {Width}x{Height}, frames measured: {ours.Count} each");
        Console.WriteLine(string.Format(inv, "ours (engine frame + scene walk + instanced draw + UI): median {0:0.000} ms", oursMedian));
        Console.WriteLine(string.Format(inv, "bare raylib (one DrawMeshInstanced + same texts):      median {0:0.000} ms", bareMedian));
        Console.WriteLine(string.Format(inv, "ratio ours / bare: {0:0.000} (goal <= 1.25)", oursMedian / bareMedian));
        return 0;
    }

    private static void Measure(Action frame, List<double> into)
    {
        var watch = new Stopwatch();
        for (int i = 0; i < FramesPerRound; i++)
        {
            watch.Restart();
            frame();
            into.Add(watch.Elapsed.TotalMilliseconds);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private sealed record Crop(GameMesh Mesh, GameMaterial Material, Matrix4x4[] Transforms, Camera Camera);

    /// <summary>A camera over a 60 × 50 field of crops and a HUD like the game's: title, progress bar, counters.</summary>
    private static Crop BuildScene(Engine engine)
    {
        engine.MakeCurrent();
        var cameraObject = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 34f;
        camera.BackgroundColor = GameColor.FromBytes(104, 168, 72);
        cameraObject.Transform.LocalEulerAngles = new Vector3(55f, 0f, 0f);
        cameraObject.Transform.Position = -cameraObject.Transform.Forward * 80f;

        var mesh = MeshKit.Merge("Crop",
            MeshPart.At(MeshKit.Cylinder(0.08f, 0.7f, 5), new Vector3(0f, 0.35f, 0f), GameColor.FromBytes(120, 150, 60)),
            MeshPart.At(MeshKit.Cone(0.28f, 0.6f, 6), new Vector3(0f, 0.55f, 0f), GameColor.FromBytes(236, 196, 82)));
        var material = new GameMaterial("Crop");
        var transforms = new Matrix4x4[CropCount];
        var field = new GameObject(engine, "Crops");
        for (int i = 0; i < CropCount; i++)
        {
            var obj = new GameObject(engine, "Crop", field.Transform);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
            obj.Transform.LocalPosition = new Vector3(-29.5f + i % 60, 0f, -24.5f + i / 60);
            obj.Transform.LocalEulerAngles = new Vector3(0f, i * 37 % 360, 0f);
            transforms[i] = RaylibFrame.ToRaylib(obj.Transform.LocalToWorldMatrix);
        }

        var canvas = new GameObject(engine, "HUD");
        canvas.AddComponent<Canvas>();
        AddText(canvas, "Level", "LEVEL 12", new Vector2(0.5f, 1f), new Vector2(0f, -80f), 72);
        AddText(canvas, "Coins", "1234", new Vector2(1f, 1f), new Vector2(-60f, -80f), 56);
        var bar = RectTransform.Create("Progress", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(700f, 44f));
        var image = bar.GameObject.AddComponent<Image>();
        image.Picture = PictureKit.Bar(512, 48);
        image.ImageType = ImageType.Filled;
        image.FillAmount = 0.4f;
        return new Crop(mesh, material, transforms, camera);
    }

    private static void AddText(GameObject canvas, string name, string value, Vector2 anchor, Vector2 position, int size)
    {
        var rect = RectTransform.Create(name, canvas.Transform, anchor, position, new Vector2(400f, 120f));
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
    }

    /// <summary>The least a raylib program must do to draw the same frame.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Crop crop;
        private readonly GpuMeshCache meshes = new();
        private readonly LitShader shader = new(Shaders.InstancedVertex, instanced: true);
        private readonly Font font = Raylib.GetFontDefault();
        private readonly Texture2D bar;
        private readonly Matrix4x4 view, projection;

        public BareLoop(Engine engine, Crop crop)
        {
            this.crop = crop;
            view = RaylibFrame.View(crop.Camera);
            projection = RaylibFrame.Projection(crop.Camera);
            var image = Raylib.GenImageColor(512, 48, Raylib_cs.Color.White);
            bar = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            shader.SetLight(Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f)), new Vector3(0.78f, 0.76f, 0.72f), new Vector3(0.42f, 0.44f, 0.5f), new Vector3(0.3f, 0.3f, 0.26f));
            shader.SetUnlit(false);
            _ = engine;
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(104, 168, 72, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            meshes.TryGet(crop.Mesh, 0, out var gpu);
            shader.SetSurface(Raylib_cs.Color.White, bar);
            Raylib.DrawMeshInstanced(gpu, shader.Material, crop.Transforms, crop.Transforms.Length);
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, Width, Height, 0, 0, 1)));
            Raylib.DrawTexturePro(bar, new Rectangle(0, 0, 512, 48), new Rectangle(95, 138, 280, 22), Vector2.Zero, 0f, Raylib_cs.Color.Gray);
            Raylib.DrawTextEx(font, "LEVEL 12", new Vector2(200, 40), 36, 1.5f, Raylib_cs.Color.White);
            Raylib.DrawTextEx(font, "1234", new Vector2(420, 40), 28, 1.2f, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            meshes.Dispose();
            shader.Dispose();
            Raylib.UnloadTexture(bar);
        }
    }
}
