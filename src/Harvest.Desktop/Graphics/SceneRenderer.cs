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
    // Batches of keys no longer drawn, for the next keys to come (a lent mesh copy is a key of its own).
    private readonly Stack<Batch> spareBatches = new();
    private readonly IGraphicsDevice device;
    private readonly GpuMeshCache meshes;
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

    public SceneRenderer(IGraphicsDevice device, TextureCache textures)
    {
        this.device = device;
        this.textures = textures;
        meshes = new GpuMeshCache(device);
        single = new LitShader(device, Shaders.Vertex, instanced: false);
        instanced = new LitShader(device, Shaders.InstancedVertex, instanced: true);
        white = device.LoadTexture([255, 255, 255, 255], 1, 1);
        groundNoise = device.LoadGroundNoise();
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

        device.FlushBatch();
        var savedProjection = device.Projection;
        var savedModelView = device.ModelView;
        device.Projection = RaylibFrame.Projection(camera);
        device.ModelView = RaylibFrame.View(camera);
        device.DepthTest(true);
        device.BeginWorldCulling();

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

        device.EndWorldCulling();
        device.BackfaceCulling(false);
        // Particles keep the normals beneath them (raylib's own shader writes colour only), so they are not outlined.
        device.FlushBatch();
        if (twoOutputs) device.DrawBuffers(1);
        DrawParticles(scene, camera);
        device.FlushBatch();
        if (twoOutputs) device.DrawBuffers(2);
        device.BackfaceCulling(true);
        device.DepthTest(false);
        device.Projection = savedProjection;
        device.ModelView = savedModelView;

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
                    batch = spareBatches.Count > 0 ? spareBatches.Pop() : new Batch();
                    batch.Key = key;
                    batch.Count = 0;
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
            device.DrawMesh(gpuMesh, single.Material, batch.Transforms[0]);
            Recorder?.Mesh(gpuMesh, false, batch.Transforms.AsSpan(0, 1), color, texture, material.Unlit, batch.Receiver, fade);
        }
        else
        {
            instanced.SetReceiver(batch.Receiver, fade);
            instanced.SetUnlit(material.Unlit);
            instanced.SetSurface(color, texture);
            device.DrawMeshInstanced(gpuMesh, instanced.Material, batch.Transforms, batch.Count);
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
        device.DepthMask(false);
        device.Begin(DrawMode.Quads, white.Id);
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
                device.Color(c);
                device.Vertex(center - r - u, new Vector2(0, 0));
                device.Vertex(center + r - u, new Vector2(1, 0));
                device.Vertex(center + r + u, new Vector2(1, 1));
                device.Vertex(center - r + u, new Vector2(0, 1));
                Recorder?.Particle(center - r - u, center + r - u, center + r + u, center - r + u, c);
            }
        }
        device.End();
        device.FlushBatch();
        device.DepthMask(true);
        DrawCalls++;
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
            batch.Key = default;
            spareBatches.Push(batch);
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
        device.UnloadTexture(white);
        device.UnloadTexture(groundNoise);
    }
}
