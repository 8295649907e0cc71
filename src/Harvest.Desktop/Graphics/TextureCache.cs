using Harvest.Platform.Rendering;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>Pictures on the GPU, uploaded on first use and refreshed when the picture's pixels change.</summary>
internal sealed class TextureCache : IDisposable
{
    private const int ReleaseAfterFrames = 300;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version = -1;
        public int LastUsedFrame;
    }

    private readonly IGraphicsDevice device;
    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> stale = new();
    // Entries of released pictures, for the next pictures to come: a picture shown now and then costs no garbage.
    private readonly Stack<Entry> spare = new();
    private int frame;

    public TextureCache() : this(RaylibGraphics.Instance) { }

    public TextureCache(IGraphicsDevice device) { this.device = device; }

    /// <summary>
    /// The texture of a picture. Row 0 of our pictures is the bottom, and GL's texture row 0 sits at v = 0,
    /// so the rows go up unchanged: a mesh's v = 0 samples the picture's bottom row.
    /// </summary>
    public Texture2D Get(Picture picture)
    {
        if (!entries.TryGetValue(picture, out var entry))
        {
            entry = spare.Count > 0 ? spare.Pop() : new Entry();
            entry.Texture = device.LoadTexture(picture.Rgba, picture.Width, picture.Height);
            entry.Version = picture.Version;
            entries[picture] = entry;
        }
        else if (entry.Version != picture.Version)
        {
            device.UpdateTexture(entry.Texture, picture.Rgba);
            entry.Version = picture.Version;
        }
        entry.LastUsedFrame = frame;
        return entry.Texture;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (picture, entry) in entries)
        {
            if (frame - entry.LastUsedFrame > ReleaseAfterFrames) stale.Add(picture);
        }
        foreach (var picture in stale)
        {
            var entry = entries[picture];
            device.UnloadTexture(entry.Texture);
            entries.Remove(picture);
            entry.Texture = default;
            spare.Push(entry);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) device.UnloadTexture(entry.Texture);
        entries.Clear();
    }
}
