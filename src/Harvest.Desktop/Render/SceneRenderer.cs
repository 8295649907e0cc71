/*
 * Turns the scene's renderers and particle emitters into GPU draws, once per call to Draw. Collect
 * sorts each sub-mesh's world matrix into a batch, and DrawBatch then sends opaque batches first
 * and transparent ones second, before DrawParticles adds the quads. Batches outlive the frame to
 * reuse their arrays, and DropIdleBatches removes those long unused. Draw replaces rlgl's matrices
 * and depth state, so the order of flushing, drawing and restoring matters.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Raylib_cs;
using GameColor = Harvest.Platform.Mathematics.Color;
using GameMaterial = Harvest.Platform.Rendering.Material;
using GameMesh = Harvest.Platform.Rendering.Mesh;

namespace Harvest.Desktop.Render;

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
        /// <summary>
        /// Only the first Count entries of Transforms belong to the current frame; those after it
        /// are left from earlier ones.
        /// </summary>
        public int Count;
        public int LastUsedFrame;
    }

    private readonly Dictionary<BatchKey, Batch> batchByKey = new();
    private readonly List<Batch> batches = new();
    private readonly GpuMeshCache meshes = new();
    private readonly TextureCache textures;
    private readonly LitShader single;
    private readonly LitShader instanced;
    private readonly GameMaterial fallbackMaterial = new("Default", GameColor.White);
    private readonly Texture2D white;
    /// <summary>
    /// Advances only when Draw finds a camera, so batch idleness is measured in drawn frames, not
    /// in time.
    /// </summary>
    private int frame;

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        single = new LitShader(Shaders.Vertex, instanced: false);
        instanced = new LitShader(Shaders.InstancedVertex, instanced: true);
        // The image is only the CPU-side source; once the texture is uploaded it can be freed.
        var image = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>A 1 × 1 white texture for untextured surfaces.</summary>
    public Texture2D White => white;

    /// <summary>Direction the light travels, in the game's world.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public Vector3 LightColor { get; set; } = new(0.78f, 0.76f, 0.72f);
    /// <summary>
    /// Added to the diffuse light: with these defaults a face square to the light gets 0.42 + 0.78
    /// = 1.20 times its red, and one turned away gets 0.42.
    /// </summary>
    public Vector3 AmbientColor { get; set; } = new(0.42f, 0.44f, 0.5f);

    /// <summary>Draw calls issued by the last frame (for the benchmark and the debug overlay).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws the world into the current target; false when the scene has no camera.</summary>
    public bool Draw(Engine engine)
    {
        var scene = RenderScene.Of(engine);
        var camera = scene.MainCamera;
        if (camera is null) return false;
        DrawCalls = 0;
        frame++;

        Collect(scene);

        // Flushes quads queued earlier, which would otherwise be drawn with the world matrices set
        // below.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibFrame.Projection(camera));
        Rlgl.SetMatrixModelView(RaylibFrame.View(camera));
        Rlgl.EnableDepthTest();
        RaylibFrame.BeginWorldCulling();

        single.SetLight(LightDirection, LightColor, AmbientColor);
        instanced.SetLight(LightDirection, LightColor, AmbientColor);
        foreach (var batch in batches)
        {
            if (batch.Count > 0 && !IsTransparent(batch.Key.Material)) DrawBatch(batch);
        }
        // Transparent surfaces blend with what is already in the target, so they wait until the
        // opaque ones are there.
        foreach (var batch in batches)
        {
            if (batch.Count > 0 && IsTransparent(batch.Key.Material)) DrawBatch(batch);
        }

        RaylibFrame.EndWorldCulling();
        // Particle quads are drawn whichever side faces the camera.
        Rlgl.DisableBackfaceCulling();
        DrawParticles(scene, camera);
        // Anything still queued must go out before the saved matrices and depth state return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);

        meshes.EndFrame();
        // Runs after both drawing loops, because it removes and reorders entries of the list they
        // walk.
        if (frame % 120 == 0) DropIdleBatches();
        return true;
    }

    /// <summary>
    /// An alpha of 0.999 already rounds to byte 255 in ToRaylib, so whatever counts as opaque here
    /// is also drawn with full alpha.
    /// </summary>
    private static bool IsTransparent(GameMaterial material) => material.Color.a < 0.999f;

    private void Collect(RenderScene scene)
    {
        // Resetting the counts keeps the batches and their grown arrays; a batch that gets no
        // renderer this frame stays at 0 and is skipped when drawing.
        foreach (var batch in batches) batch.Count = 0;
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var mesh = renderer.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var world = RaylibFrame.ToRaylib(renderer.Transform.LocalToWorldMatrix);
            int subMeshes = mesh.SubMeshCount;
            for (int s = 0; s < subMeshes; s++)
            {
                // The key includes the sub-mesh, so a renderer with three sub-meshes adds its
                // matrix to three batches.
                var key = new BatchKey(mesh, s, renderer.MaterialFor(s) ?? fallbackMaterial);
                if (!batchByKey.TryGetValue(key, out var batch))
                {
                    batch = new Batch { Key = key };
                    batchByKey[key] = batch;
                    batches.Add(batch);
                }
                // Doubles a full array: the 17th instance takes it from 16 to 32 slots.
                if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
                batch.Transforms[batch.Count++] = world;
                batch.LastUsedFrame = frame;
            }
        }
    }

    /// <summary>
    /// Draws one batch in one call, whatever its size: 40 equal crops add 1 to DrawCalls. A batch
    /// whose mesh the cache cannot supply is skipped and not counted.
    /// </summary>
    private void DrawBatch(Batch batch)
    {
        var key = batch.Key;
        if (!meshes.TryGet(key.Mesh, key.SubMesh, out var gpuMesh)) return;
        var material = key.Material;
        var texture = material.MainTexture is { } picture ? textures.Get(picture) : white;
        var color = ToRaylib(material.Color);
        // A lone instance goes through the plain shader, which takes a normal matrix instead of an
        // instance attribute.
        if (batch.Count == 1)
        {
            single.SetUnlit(material.Unlit);
            single.SetSurface(color, texture);
            Raylib.DrawMesh(gpuMesh, single.Material, batch.Transforms[0]);
        }
        else
        {
            instanced.SetUnlit(material.Unlit);
            instanced.SetSurface(color, texture);
            Raylib.DrawMeshInstanced(gpuMesh, instanced.Material, batch.Transforms, batch.Count);
        }
        DrawCalls++;
    }

    private void DrawParticles(RenderScene scene, Camera camera)
    {
        var emitters = scene.Emitters;
        if (emitters.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Particles are still tested against the world's depth but write none, so one quad does
        // not cut out another behind it.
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
                // Corners lie half a size from the centre along the camera's right and up axes: a
                // size of 0.4 gives offsets of 0.2.
                float half = emitter.SizeOf(p) * 0.5f;
                var c = ToRaylib(emitter.ColorOf(p));
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(center - r - u, 0, 0);
                Vertex(center + r - u, 1, 0);
                Vertex(center + r + u, 1, 1);
                Vertex(center - r + u, 0, 1);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads are only queued until this flush, so it must come before depth writing is
        // turned on again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // rlgl attaches the current texture coordinate and colour to a vertex when it is issued,
        // so the coordinate must come first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DropIdleBatches()
    {
        // Walking backwards makes the swap with the last entry safe to continue from, since that
        // entry has already been checked.
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var batch = batches[i];
            // With a check every 120 frames, a batch last used at frame 100 survives the check at
            // 120 and goes at 240, where its gap is 140.
            if (frame - batch.LastUsedFrame <= 120) continue;
            batchByKey.Remove(batch.Key);
            batches[i] = batches[^1];
            batches.RemoveAt(batches.Count - 1);
        }
    }

    /// <summary>
    /// Rounds each channel to a byte and clamps it: 1.2 becomes 306, then 255, where a bare cast
    /// could wrap around.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(GameColor c) =>
        new((byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>
    /// Needs the graphics context still open. The texture cache came from the caller and is left
    /// alone.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        single.Dispose();
        instanced.Dispose();
        Raylib.UnloadTexture(white);
    }
}
