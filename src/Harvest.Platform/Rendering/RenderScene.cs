using Harvest.Platform.Hosting;

namespace Harvest.Platform.Rendering;

/// <summary>
/// What one engine has to draw: its live renderers, particle emitters and cameras, kept in lists that the
/// components join when enabled and leave when disabled, so the host walks them without searching the scene.
/// </summary>
public sealed class RenderScene
{
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleEmitter> emitters = new();
    private readonly List<Camera> cameras = new();
    private int emitterSeeds;

    /// <summary>The render lists of an engine.</summary>
    public static RenderScene Of(Engine engine) => engine.Slot<RenderScene>();

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Add(MeshRenderer r) => AddUnique(renderers, r, ref r.sceneIndex);
    internal void Remove(MeshRenderer r) => RemoveSwap(renderers, r, ref r.sceneIndex, static (x, i) => x.sceneIndex = i);
    internal void Add(ParticleEmitter e) => AddUnique(emitters, e, ref e.sceneIndex);
    internal void Remove(ParticleEmitter e) => RemoveSwap(emitters, e, ref e.sceneIndex, static (x, i) => x.sceneIndex = i);

    /// <summary>Each emitter draws from its own random source, so particles never shift the game's random sequence.</summary>
    internal int NextEmitterSeed() => ++emitterSeeds;

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    private static void AddUnique<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    // Order does not matter for drawing, so removal swaps the last entry into the hole: O(1) for thousands of crops.
    private static void RemoveSwap<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        if (index < 0) return;
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
        index = -1;
    }
}
