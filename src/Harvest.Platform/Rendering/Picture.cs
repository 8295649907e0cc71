using Harvest.Platform.Mathematics;
using StbImageSharp;

namespace Harvest.Platform.Rendering;

/// <summary>What a pixel read outside the picture returns.</summary>
public enum PictureWrap
{
    /// <summary>The nearest edge pixel.</summary>
    Clamp,
    /// <summary>The picture tiles.</summary>
    Repeat,
}

/// <summary>
/// A readable RGBA picture with 8 bits per channel. Pixel (0, 0) is the bottom-left; row 0 of
/// <see cref="Rgba"/> is the bottom row. Every write bumps <see cref="Version"/> so the host re-uploads it.
/// </summary>
public sealed class Picture
{
    private byte[]? pixels;
    private Action<byte[]>? painter;
    private byte[]? painting;
    private readonly object? paintGate;

    public Picture(int width, int height, string name = "")
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture cannot have a negative size.");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    private Picture(int width, int height, string name, Action<byte[]> paint)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture cannot have a negative size.");
        Width = width;
        Height = height;
        Name = name;
        painter = paint;
        paintGate = new object();
    }

    /// <summary>
    /// A picture whose pixels <paramref name="paint"/> writes (R G B A, bottom row first) the first time anything
    /// reads or writes them, as a window's texture upload does: a headless run that never shows it never pays for it.
    /// </summary>
    public static Picture Painted(int width, int height, string name, Action<byte[]> paint) => new(width, height, name, paint);

    private byte[] rgba => Volatile.Read(ref pixels) ?? PaintOnce(ahead: false)!;

    // A painted picture may be painted ahead on another thread (see Decode): whoever comes first paints it, once;
    // a reader meanwhile waits for the finished pixels.
    private byte[]? PaintOnce(bool ahead)
    {
        lock (paintGate!)
        {
            if (pixels is not null) return pixels;
            // A painter that reads its own picture gets the pixels it is painting, as it always has.
            if (painting is not null) return painting;
            var fresh = new byte[Width * Height * 4];
            painting = fresh;
            bool painted = true;
            try
            {
                painter!(fresh);
            }
            catch (Exception) when (ahead)
            {
                // Left to the reader that needs the pixels: it paints them itself and meets the failure there.
                painted = false;
            }
            finally
            {
                painting = null;
                if (painted)
                {
                    painter = null;
                    Volatile.Write(ref pixels, fresh);
                }
            }
            return painted ? fresh : null;
        }
    }

    /// <summary>
    /// Paints (or decodes) the pixels now, on whatever thread calls it, so that the first read does not pay for it.
    /// Safe to call while another thread reads the picture; does nothing once the pixels exist. A painter that fails
    /// here is left for the first read, which then fails as it would have without this.
    /// </summary>
    public void Decode()
    {
        if (Volatile.Read(ref pixels) is null) PaintOnce(ahead: true);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>False while a painted or file picture's pixels have not been needed yet.</summary>
    public bool IsDecoded => Volatile.Read(ref pixels) is not null;
    public string Name { get; set; }
    public PictureWrap Wrap { get; set; } = PictureWrap.Clamp;

    /// <summary>Why a picture opened from a file could not be decoded when first used (it is then plain opaque), or null.</summary>
    public string? LoadError { get; internal set; }

    /// <summary>The pixel bytes, R G B A per pixel, bottom row first. Call <see cref="MarkChanged"/> after writing them.</summary>
    public byte[] Rgba => rgba;

    public int Version { get; private set; }

    /// <summary>Tells the host the pixels were written directly through <see cref="Rgba"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The pixel at (x, y); outside coordinates follow <see cref="Wrap"/>; clear for an empty picture.</summary>
    public Color GetPixel(int x, int y)
    {
        if (Width == 0 || Height == 0) return Color.Clear;
        int i = Offset(x, y);
        var data = rgba;
        return Color.FromBytes(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    /// <summary>Alpha of a pixel in [0, 1], without building a colour.</summary>
    public float GetAlpha(int x, int y) => Width == 0 || Height == 0 ? 0f : rgba[Offset(x, y) + 3] / 255f;

    /// <summary>Writes a pixel; coordinates outside the picture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        var data = rgba;
        data[i] = ToByte(color.r);
        data[i + 1] = ToByte(color.g);
        data[i + 2] = ToByte(color.b);
        data[i + 3] = ToByte(color.a);
        Version++;
    }

    /// <summary>Paints every pixel one colour.</summary>
    public void Fill(Color color)
    {
        byte r = ToByte(color.r), g = ToByte(color.g), b = ToByte(color.b), a = ToByte(color.a);
        var data = rgba;
        for (int i = 0; i < data.Length; i += 4)
        {
            data[i] = r; data[i + 1] = g; data[i + 2] = b; data[i + 3] = a;
        }
        Version++;
    }

    private int Offset(int x, int y)
    {
        if (Wrap == PictureWrap.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- PNG ------------------------------------------------------------------------------------

    /// <summary>Decodes a PNG (any colour type) into an RGBA picture.</summary>
    public static Picture FromPng(byte[] png, string name = "")
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var picture = new Picture(image.Width, image.Height, name);
        int stride = image.Width * 4;
        // PNG rows run top to bottom; ours bottom to top.
        for (int row = 0; row < image.Height; row++)
            Buffer.BlockCopy(image.Data, row * stride, picture.rgba, (image.Height - 1 - row) * stride, stride);
        return picture;
    }

    public static Picture Load(string path) => FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Encodes the picture as an 8-bit RGBA PNG.</summary>
    public byte[] ToPng() => PngEncoder.Encode(rgba, Width, Height, bottomRowFirst: true);

    public void Save(string path) => File.WriteAllBytes(path, ToPng());

    public override string ToString() => $"Picture '{Name}' {Width}x{Height}";
}
