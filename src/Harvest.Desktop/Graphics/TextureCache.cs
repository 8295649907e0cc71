using Harvest.Platform.Rendering;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>Pictures on the GPU, uploaded on first use and refreshed when the picture's pixels change.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int ReleaseAfterFrames = 300;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version = -1;
        public int LastUsedFrame;
    }

    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> stale = new();
    private int frame;

    /// <summary>
    /// The texture of a picture. Row 0 of our pictures is the bottom, and GL's texture row 0 sits at v = 0,
    /// so the rows go up unchanged: a mesh's v = 0 samples the picture's bottom row.
    /// </summary>
    public Texture2D Get(Picture picture)
    {
        if (!entries.TryGetValue(picture, out var entry))
        {
            entry = new Entry();
            fixed (byte* data = picture.Rgba)
            {
                var image = new Image
                {
                    Data = data,
                    Width = picture.Width,
                    Height = picture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            entry.Version = picture.Version;
            entries[picture] = entry;
        }
        else if (entry.Version != picture.Version)
        {
            fixed (byte* data = picture.Rgba) Raylib.UpdateTexture(entry.Texture, data);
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
            Raylib.UnloadTexture(entries[picture].Texture);
            entries.Remove(picture);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
    }
}
