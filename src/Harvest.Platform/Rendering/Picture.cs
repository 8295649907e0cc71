using Harvest.Platform.Mathematics;
using StbImageSharp;

namespace Harvest.Platform.Rendering;

/// <summary>
/// A readable RGBA picture, 8 bits per channel, stored row by row with row 0 at the bottom (so (0, 0) is the
/// bottom-left pixel, like screen and texture coordinates in the game). <see cref="Version"/> grows on every change
/// so a host can re-upload its texture.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, string name = "")
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture cannot have a negative size.");
        Width = width;
        Height = height;
        Name = name;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }

    /// <summary>The pixels, 4 bytes each (R, G, B, A), row 0 at the bottom. Call <see cref="MarkChanged"/> after writing.</summary>
    public byte[] Rgba { get; }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The pixel at (x, y), with coordinates clamped to the picture; clear for an empty picture.</summary>
    public Color GetPixel(int x, int y)
    {
        if (Width == 0 || Height == 0) return Color.Clear;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Writes a pixel; coordinates outside the picture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(color.r);
        Rgba[i + 1] = ToByte(color.g);
        Rgba[i + 2] = ToByte(color.b);
        Rgba[i + 3] = ToByte(color.a);
        Version++;
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        byte r = ToByte(color.r), g = ToByte(color.g), b = ToByte(color.b), a = ToByte(color.a);
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            Rgba[i] = r; Rgba[i + 1] = g; Rgba[i + 2] = b; Rgba[i + 3] = a;
        }
        Version++;
    }

    /// <summary>Decodes a PNG (or any format the decoder reads) into a picture with row 0 at the bottom.</summary>
    public static Picture FromPng(byte[] data, string name = "")
    {
        var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        var picture = new Picture(image.Width, image.Height, name);
        int stride = image.Width * 4;
        for (int row = 0; row < image.Height; row++)
        {
            // Files store the top row first.
            Buffer.BlockCopy(image.Data, row * stride, picture.Rgba, (image.Height - 1 - row) * stride, stride);
        }
        return picture;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Picture '{Name}' {Width}x{Height}";
}
