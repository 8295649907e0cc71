using System.Buffers.Binary;
using StbImageSharp;

namespace Harvest.Platform.Rendering;

/// <summary>
/// Reads PNG and JPEG pictures from files, within limits: at most <see cref="MaxFileBytes"/> on disk and
/// <see cref="MaxSide"/> pixels a side (a picture of the largest size takes 64 MB decoded). Stage pictures are
/// <see cref="Open"/>ed: the file is checked at once (size, kind, dimensions, and for a PNG that it is complete)
/// but decoded only when its pixels are first read. Every refusal is a <see cref="PictureException"/>.
/// </summary>
public static class PictureFile
{
    public const int MaxSide = 4096;
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The limits as a player reads them.</summary>
    public static string Limits => $"at most {MaxSide} x {MaxSide} pixels and {MaxFileBytes / (1024 * 1024)} MB";

    /// <summary>Checks the file now and decodes it when its pixels are first read.</summary>
    /// <remarks>
    /// A file that changes or breaks between the check and the first read gives a plain opaque picture (every cell
    /// a crop, so the stage still plays) whose <see cref="Picture.LoadError"/> says what went wrong.
    /// </remarks>
    public static Picture Open(string path)
    {
        var name = Path.GetFileName(path);
        var bytes = ReadChecked(path, name);
        var (width, height) = Dimensions(bytes, name);
        Picture? picture = null;
        picture = Picture.Painted(width, height, Path.GetFileNameWithoutExtension(path), pixels =>
        {
            try
            {
                var decoded = Decode(ReadChecked(path, name), name);
                if (decoded.Width != width || decoded.Height != height)
                    throw new PictureException($"{name} changed size since it was first read");
                Buffer.BlockCopy(decoded.Rgba, 0, pixels, 0, pixels.Length);
            }
            catch (PictureException e)
            {
                picture!.LoadError = e.Message;
                pixels.AsSpan().Fill(255);
            }
        });
        return picture;
    }

    /// <summary>Reads and decodes the file now.</summary>
    public static Picture Read(string path)
    {
        var name = Path.GetFileName(path);
        var bytes = ReadChecked(path, name);
        Dimensions(bytes, name);
        var picture = Decode(bytes, name);
        picture.Name = Path.GetFileNameWithoutExtension(path);
        return picture;
    }

    /// <summary>Decodes a PNG or JPEG held in memory, within the limits.</summary>
    public static Picture Decode(byte[] bytes, string name)
    {
        Dimensions(bytes, name);
        try
        {
            return Picture.FromPng(bytes, Path.GetFileNameWithoutExtension(name));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            // The decoder's reason is a fixed-size text buffer: what follows its end is NUL bytes, sometimes all of it.
            var reason = e.Message.Replace("\0", "", StringComparison.Ordinal).Trim();
            throw new PictureException(reason.Length == 0 ? $"{name} is cut off or damaged" : $"{name} cannot be decoded ({reason})", e);
        }
    }

    private static byte[] ReadChecked(string path, string name)
    {
        try
        {
            if (Directory.Exists(path)) throw new PictureException($"{name} is a directory, not a picture");
            var info = new FileInfo(path);
            if (!info.Exists) throw new PictureException($"{name} does not exist");
            if (info.Length > MaxFileBytes)
                throw new PictureException($"{name} is too large ({info.Length / (1024.0 * 1024.0):0.#} MB; a picture may be {Limits})");
            return File.ReadAllBytes(path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new PictureException($"{name} cannot be read (permission denied)", e);
        }
        catch (IOException e)
        {
            throw new PictureException($"{name} cannot be read ({e.Message})", e);
        }
    }

    // Kind and size from the header, before any pixel is decoded.
    private static (int width, int height) Dimensions(byte[] bytes, string name)
    {
        bool png = bytes.AsSpan().StartsWith(PngSignature);
        bool jpeg = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
        if (!png && !jpeg) throw new PictureException($"{name} is not a PNG or JPEG picture");
        if (png && !PngIsComplete(bytes)) throw new PictureException($"{name} is cut off or damaged");
        // The decoder never returns from a JPEG whose headers stop short: they are walked here first.
        if (jpeg && !JpegHeadersComplete(bytes)) throw new PictureException($"{name} is cut off or damaged");
        ImageInfo? info;
        using (var stream = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(stream);
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new PictureException($"{name} is cut off or damaged");
        if (i.Width > MaxSide || i.Height > MaxSide)
            throw new PictureException($"{name} is {i.Width} x {i.Height} pixels; a picture may be {Limits}");
        return (i.Width, i.Height);
    }

    // Walks the segments from the start marker to the start of the scan, which must follow a frame header.
    private static bool JpegHeadersComplete(byte[] bytes)
    {
        int at = 2;
        bool frame = false;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF) return false;
            byte marker = bytes[at + 1];
            if (marker == 0xFF) { at++; continue; } // fill byte
            if (marker == 0xD9) return false;      // the end, before any scan
            if (marker is >= 0xD0 and <= 0xD7 || marker == 0x01) { at += 2; continue; } // no length
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 2));
            if (length < 2 || at + 2 + length > bytes.Length) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            if (marker == 0xDA) return frame && at + 2 + length < bytes.Length;
            at += 2 + length;
        }
        return false;
    }

    // Walks the chunks: a file cut off anywhere before its end chunk shows here without inflating a byte.
    private static bool PngIsComplete(byte[] bytes)
    {
        long at = PngSignature.Length;
        while (at + 12 <= bytes.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)at));
            var type = bytes.AsSpan((int)at + 4, 4);
            long next = at + 12 + length;
            if (next > bytes.Length) return false;
            if (type.SequenceEqual("IEND"u8)) return true;
            at = next;
        }
        return false;
    }
}
