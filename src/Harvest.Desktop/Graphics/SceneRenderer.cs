using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;
using Raylib_cs;
using GameColor = Harvest.Platform.Mathematics.Color;
using GameMaterial = Harvest.Platform.Rendering.Material;
using GameMesh = Harvest.Platform.Rendering.Mesh;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Draws an engine's world through its main camera: every enabled renderer, batched by mesh, sub-mesh and
/// material so that repeated meshes (crops) go out in one instanced call, then the particles as
/// camera-facing quads. Allocation-free once the batches have grown to the scene's size.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly record struct BatchKey(GameMesh Mesh, int SubMesh, GameMaterial Material);

    private sealed class Batch
    {
        public BatchKey Key;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int LastUsedFrame;
        public bool Receiver;
    }

    private readonly Dictionary<BatchKey, Batch> batchByKey = new();
    private readonly List<Batch> batches = new();
    private readonly GpuMeshCache meshes = new();
    private readonly TextureCache textures;
    private readonly LitShader single;
    private readonly LitShader instanced;
    private readonly GameMaterial fallbackMaterial = new("Default", GameColor.White);
    private readonly Texture2D white;
    private readonly Texture2D groundNoise;
    private const float GroundFadeMinExtent = 50f;

    /// <summary>Top of the highest hills a field's terrain raises (world units).</summary>
    private const float HighestGround = 2.6f;

    private ShadowCaster[] casters = new ShadowCaster[256];
    private int casterCount;
    private int frame;

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        single = new LitShader(Shaders.Vertex, instanced: false);
        instanced = new LitShader(Shaders.InstancedVertex, instanced: true);
        var image = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        groundNoise = GroundNoise.Load();
    }

    /// <summary>The tiling noise the ground's tone varies by.</summary>
    public Texture2D GroundNoiseTexture => groundNoise;

    /// <summary>A 1 × 1 white texture for untextured surfaces.</summary>
    public Texture2D White => white;

    /// <summary>Direction the light travels, in the game's world.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f));
    public Vector3 LightColor { get; set; } = new(0.74f, 0.71f, 0.64f);
    /// <summary>Ambient light from the sky (on faces turned up) and bounced from the ground (faces turned down).</summary>
    public Vector3 AmbientColor { get; set; } = new(0.50f, 0.53f, 0.60f);
    public Vector3 GroundAmbient { get; set; } = new(0.30f, 0.30f, 0.26f);

    /// <summary>How dark the blob shadows make the ground at their centre.</summary>
    public float ShadowStrength { get; set; } = 0.5f;

    /// <summary>The shadow casters found by the last <see cref="Draw"/>: everything on the ground, crops included.</summary>
    public ReadOnlySpan<ShadowCaster> Casters => casters.AsSpan(0, casterCount);

    /// <summary>Hears each draw (the render benchmark's bare side replays them); null in play.</summary>
    public IDrawListRecorder? Recorder { get; set; }

    /// <summary>Draw calls issued by the last frame (for the benchmark and the debug overlay).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Finds what the frame draws (batches, shadow casters); false when the scene has no camera.</summary>
    public bool Prepare(Engine engine)
    {
        var scene = RenderScene.Of(engine);
        if (scene.MainCamera is null) return false;
        frame++;
        Collect(scene);
        return true;
    }

    /// <summary>
    /// Draws the batches found by <see cref="Prepare"/> into the current target, whose size is
    /// <paramref name="targetSize"/>; the ground takes the blob shadows from <paramref name="shadowMask"/>.
    /// </summary>
    public void Draw(Engine engine, Texture2D shadowMask, Vector2 targetSize, bool twoOutputs)
    {
        var scene = RenderScene.Of(engine);
        var camera = scene.MainCamera;
        if (camera is null) return;
        DrawCalls = 0;
        var bg = camera.BackgroundColor;
        var background = new Vector3(bg.r, bg.g, bg.b);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibFrame.Projection(camera));
        Rlgl.SetMatrixModelView(RaylibFrame.View(camera));
        Rlgl.EnableDepthTest();
        RaylibFrame.BeginWorldCulling();

        foreach (var shader in (ReadOnlySpan<LitShader>)[single, instanced])
        {
            shader.SetLight(LightDirection, LightColor, AmbientColor, GroundAmbient);
            shader.SetFrame(background, shadowMask.Id != 0 ? shadowMask : white, shadowMask.Id != 0 ? ShadowStrength : 0f, targetSize, groundNoise);
        }
        foreach (var batch in batches)
        {
            if (batch.Count > 0 && !IsTransparent(batch.Key.Material)) DrawBatch(batch);
        }
        foreach (var batch in batches)
        {
            if (batch.Count > 0 && IsTransparent(batch.Key.Material)) DrawBatch(batch);
        }

        RaylibFrame.EndWorldCulling();
        Rlgl.DisableBackfaceCulling();
        // Particles keep the normals beneath them (raylib's own shader writes colour only), so they are not outlined.
        Rlgl.DrawRenderBatchActive();
        if (twoOutputs) Rlgl.ActiveDrawBuffers(1);
        DrawParticles(scene, camera);
        Rlgl.DrawRenderBatchActive();
        if (twoOutputs) Rlgl.ActiveDrawBuffers(2);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);

        meshes.EndFrame();
        if (frame % 120 == 0) DropIdleBatches();
    }

    private static bool IsTransparent(GameMaterial material) => material.Color.a < 0.999f;

    private void Collect(RenderScene scene)
    {
        foreach (var batch in batches) batch.Count = 0;
        casterCount = 0;
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var mesh = renderer.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var localToWorld = renderer.Transform.LocalToWorldMatrix;
            var world = RaylibFrame.ToRaylib(localToWorld);
            bool receiver = renderer.GameObject.Layer == PhysicsSettings.GroundLayer;
            if (!receiver) AddCaster(mesh.Bounds, localToWorld);
            int subMeshes = mesh.SubMeshCount;
            for (int s = 0; s < subMeshes; s++)
            {
                var key = new BatchKey(mesh, s, renderer.MaterialFor(s) ?? fallbackMaterial);
                if (!batchByKey.TryGetValue(key, out var batch))
                {
                    batch = new Batch { Key = key };
                    batchByKey[key] = batch;
                    batches.Add(batch);
                }
                if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
                batch.Transforms[batch.Count++] = world;
                batch.LastUsedFrame = frame;
                batch.Receiver = receiver;
            }
        }
    }

    /// <summary>
    /// A blob under a thing standing or flying over the ground, sized by its footprint and fading as it rises.
    /// Large flat things (floors, platforms) cast none.
    /// </summary>
    private void AddCaster(Bounds local, in Matrix4x4 localToWorld)
    {
        var center = Vector3.Transform(local.Center, localToWorld);
        var e = local.Extents;
        float ex = MathF.Abs(localToWorld.M11) * e.X + MathF.Abs(localToWorld.M21) * e.Y + MathF.Abs(localToWorld.M31) * e.Z;
        float ey = MathF.Abs(localToWorld.M12) * e.X + MathF.Abs(localToWorld.M22) * e.Y + MathF.Abs(localToWorld.M32) * e.Z;
        float ez = MathF.Abs(localToWorld.M13) * e.X + MathF.Abs(localToWorld.M23) * e.Y + MathF.Abs(localToWorld.M33) * e.Z;
        float footprint = MathF.Max(ex, ez);
        if (footprint < 0.05f || footprint > 4.5f || ey < 0.08f) return;
        // Long thin things (fence rails) get a long thin blob, never thinner than a post's.
        float rx = MathF.Max(ex, 0.25f), rz = MathF.Max(ez, 0.25f);
        float bottom = center.Y - ey;
        if (bottom < -0.5f) return;
        // The ground is flat or rises into low hills: a thing standing low lies on it where it stands.
        float ground = Math.Clamp(bottom, 0f, HighestGround);
        float height = bottom - ground;
        float strength = Math.Clamp(1f - height / 8f, 0f, 1f);
        if (strength <= 0f) return;
        if (casterCount == casters.Length) Array.Resize(ref casters, casterCount * 2);
        float spread = 1.2f + height * 0.08f;
        casters[casterCount++] = new ShadowCaster(new Vector3(center.X, ground, center.Z), new Vector2(rx * spread, rz * spread), strength);
    }

    private void DrawBatch(Batch batch)
    {
        var key = batch.Key;
        if (!meshes.TryGet(key.Mesh, key.SubMesh, out var gpuMesh)) return;
        var material = key.Material;
        var texture = material.MainTexture is { } picture ? textures.Get(picture) : white;
        var color = ToRaylib(material.Color);
        // Only a ground reaching past the view fades into the background at its edges; the farm's soil does not.
        var extent = key.Mesh.Bounds.Extents;
        var fade = extent.X > GroundFadeMinExtent && extent.Z > GroundFadeMinExtent ? new Vector2(extent.X, extent.Z) : new Vector2(1e6f, 1e6f);
        if (batch.Count == 1)
        {
            single.SetReceiver(batch.Receiver, fade);
            single.SetUnlit(material.Unlit);
            single.SetSurface(color, texture);
            Raylib.DrawMesh(gpuMesh, single.Material, batch.Transforms[0]);
            Recorder?.Mesh(gpuMesh, false, batch.Transforms.AsSpan(0, 1), color, texture, material.Unlit, batch.Receiver, fade);
        }
        else
        {
            instanced.SetReceiver(batch.Receiver, fade);
            instanced.SetUnlit(material.Unlit);
            instanced.SetSurface(color, texture);
            Raylib.DrawMeshInstanced(gpuMesh, instanced.Material, batch.Transforms, batch.Count);
            Recorder?.Mesh(gpuMesh, true, batch.Transforms.AsSpan(0, batch.Count), color, texture, material.Unlit, batch.Receiver, fade);
        }
        DrawCalls++;
    }

    private void DrawParticles(RenderScene scene, Camera camera)
    {
        var emitters = scene.Emitters;
        if (emitters.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(white.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            var particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var center = emitter.WorldPosition(p);
                float half = emitter.SizeOf(p) * 0.5f;
                var c = ToRaylib(emitter.ColorOf(p));
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(center - r - u, 0, 0);
                Vertex(center + r - u, 1, 0);
                Vertex(center + r + u, 1, 1);
                Vertex(center - r + u, 0, 1);
                Recorder?.Particle(center - r - u, center + r - u, center + r + u, center - r + u, c);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DropIdleBatches()
    {
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var batch = batches[i];
            if (frame - batch.LastUsedFrame <= 120) continue;
            batchByKey.Remove(batch.Key);
            batches[i] = batches[^1];
            batches.RemoveAt(batches.Count - 1);
        }
    }

    public static Raylib_cs.Color ToRaylib(GameColor c) =>
        new((byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        meshes.Dispose();
        single.Dispose();
        instanced.Dispose();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(groundNoise);
    }
}
