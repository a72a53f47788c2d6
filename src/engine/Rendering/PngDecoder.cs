/*
 * Turns PNG bytes into RGBA pixels and writes RGBA pixels back out as PNG. Decode wraps
 * DecodeOrThrow, which walks the chunks, inflates the joined image data, undoes the row filters
 * using Paeth, then expands each pixel to four bytes. Encode goes the other way: it hands each
 * chunk to Chunk, which frames it and adds a checksum from Crc and its table. Apart from that
 * table, built once, nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zembrook.Engine.Rendering;

/// <summary>
/// Reads 8-bit PNG images (grey, grey with alpha, RGB, RGBA, palette; not interlaced) into RGBA pixels, top row
/// first. Anything else, or damaged data, gives null: images from outside never throw into the game.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Refuses images larger than this many pixels, so a tiny file cannot ask for a huge buffer.</summary>
    public const long MaxPixels = 4096L * 4096L;

    /// <summary>
    /// Rgba holds Width * Height * 4 bytes with no padding between rows.
    /// </summary>
    public sealed record Decoded(int Width, int Height, byte[] Rgba);

    /// <summary>
    /// The length test must come first, as slicing fewer than 8 bytes would throw.
    /// </summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public static Decoded? Decode(byte[] data)
    {
        // DecodeOrThrow leans on this filter: a header chunk that is too short, for example,
        // throws while being read and ends up as null.
        try { return DecodeOrThrow(data); }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException or IOException)
        {
            return null;
        }
    }

    private static Decoded? DecodeOrThrow(byte[] data)
    {
        if (!LooksLikePng(data)) return null;
        int width = 0, height = 0, colorType = -1, pos = 8;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // The 12 is length, type and checksum, 4 bytes each; the long literal keeps a huge
            // length from overflowing the sum.
            if (length < 0 || pos + 12L + length > data.Length) return null;
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[12] != 0) return null; // 8 bits per sample, no interlace
                    colorType = body[9];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // Image data may be split over several chunks, which together form one zlib
                // stream.
                case "IDAT": idat.Write(body); break;
                // Moving to the end stops the loop, and continue skips the advance below.
                case "IEND": pos = data.Length; continue;
            }
            pos += 12 + length;
        }
        // Samples per pixel, which is also bytes per pixel at 8 bits; an unsupported type, or no
        // header at all (-1), gives 0 and is refused next.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || width <= 0 || height <= 0 || (long)width * height > MaxPixels) return null;
        if (colorType == 3 && palette is null) return null;

        int stride = width * channels;
        // Each row has one filter byte in front: a 2 by 2 RGB image has stride 6 and needs (6 + 1)
        // * 2 = 14 bytes.
        var raw = new byte[(stride + 1L) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked, so it repeats until the buffer is full; a
            // stream that ends early gives null.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return null;
                read += n;
            }
        }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from rows already restored, not from raw: a is one pixel left, b
                // above, c above left, and 0 outside the image.
                int a = x >= channels ? outLine[x - channels] : 0;
                int b = y > 0 ? prev[x] : 0;
                int c = x >= channels && y > 0 ? prev[x - channels] : 0;
                int v = line[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown filter"),
                };
                // The cast keeps the sum modulo 256, as the filters expect: 200 + 100 is stored as
                // 44.
                outLine[x] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0, n = width * height; i < n; i++)
        {
            int o = i * 4;
            switch (colorType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i]; rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i * 2]; rgba[o + 3] = pixels[i * 2 + 1]; break;
                case 2: rgba[o] = pixels[i * 3]; rgba[o + 1] = pixels[i * 3 + 1]; rgba[o + 2] = pixels[i * 3 + 2]; rgba[o + 3] = 255; break;
                case 6: Array.Copy(pixels, i * 4, rgba, o, 4); break;
                case 3:
                    int k = pixels[i];
                    // Index 2 needs palette bytes 6 to 8, so a shorter palette refuses the image.
                    if (k * 3 + 2 >= palette!.Length) return null;
                    rgba[o] = palette[k * 3]; rgba[o + 1] = palette[k * 3 + 1]; rgba[o + 2] = palette[k * 3 + 2];
                    // The alpha table may be shorter than the palette; entries past its end are
                    // opaque.
                    rgba[o + 3] = paletteAlpha is not null && k < paletteAlpha.Length ? paletteAlpha[k] : (byte)255;
                    break;
            }
        }
        return new Decoded(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, so the order of tests matters. With a=10, b=20, c=12, p is 18 and
        // the distances are 8, 2 and 6, giving b.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Writes RGBA pixels (top row first) as a PNG, unfiltered; for tests and generated media.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // 8 bits per sample, colour type 6 (RGBA), then standard compression, standard filtering
        // and no interlace.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The zlib stream must be disposed before raw is read, since that writes out its last
        // bytes.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // Filter type 0 before each row, so the row's bytes are stored as they are.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit of the index, lowest bit first, with the bit-reversed CRC-32
            // polynomial.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the running value without the final inversion, so calls can be chained
    /// over several spans.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        // The checksum covers type and body but not the length; it starts from all ones and is
        // inverted at the end.
        var crc = ~Crc(Crc(0xFFFFFFFFu, typeBytes), body);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}
