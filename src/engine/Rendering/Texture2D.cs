namespace Zembrook.Engine.Rendering;

public enum TextureFormat { R8, RGBA32 }
public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// A texture written pixel by pixel. <see cref="Apply"/> marks it changed; the backend uploads a changed texture
/// once when it next draws with it, however many writes and applies happened in between.
/// </summary>
public sealed class Texture2D
{
    private readonly byte[] _pixels;
    private static int s_live;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        Interlocked.Increment(ref s_live);
        Width = width;
        Height = height;
        Format = format;
        _pixels = new byte[width * height * BytesPerPixel];
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public int BytesPerPixel => Format == TextureFormat.R8 ? 1 : 4;

    /// <summary>Grows with every <see cref="Apply"/>; the backend uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Set by the backend; not for game code.</summary>
    public object? BackendData { get; set; }

    /// <summary>The raw pixels, row by row from y = 0; writes need <see cref="Apply"/> to reach the screen.</summary>
    public Span<byte> Pixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * BytesPerPixel;
        if (Format == TextureFormat.R8) { _pixels[i] = r; return; }
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * BytesPerPixel;
        if (Format == TextureFormat.R8) { var v = _pixels[i]; return Color.FromBytes(v, v, v); }
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        if (Format == TextureFormat.R8) { _pixels.AsSpan().Fill(r); return; }
        for (int i = 0; i < _pixels.Length; i += 4) { _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a; }
    }

    public void Apply() => Version++;

    /// <summary>Textures made and not yet destroyed, process-wide: what a level leaves behind shows here.</summary>
    public static int LiveCount => Volatile.Read(ref s_live);

    /// <summary>Releases the GPU copy at the backend's next frame; later calls do nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Interlocked.Decrement(ref s_live);
    }
}
