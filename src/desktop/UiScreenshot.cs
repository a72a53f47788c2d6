/*
 * Loads an image file through raylib, converts it to four bytes a pixel and copies it into managed
 * memory, so that pixels can be read by position after the native image is freed.
 */
using Raylib_cs;

namespace Zembrook.Desktop;

/// <summary>A PNG read back as RGBA bytes (first row at the top), for checking screenshots by their pixels.</summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    private PixelImage(int w, int h, byte[] rgba) { Width = w; Height = h; Rgba = rgba; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Positions outside the image read the nearest edge pixel.
            x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
            // In an image 4 wide, x 1 and y 2 give (2 * 4 + 1) * 4 = 36.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static unsafe PixelImage Load(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            // Raylib reports a failed load as an empty image, not an exception.
            if (img.Width <= 0) throw new IOException($"could not read {path}");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new PixelImage(img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
