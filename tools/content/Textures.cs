using Zembrook.Foundation;

namespace Zembrook.ContentTool;

/// <summary>Textures made by code, in grey so that the colours of what they cover show through.</summary>
public static class Textures
{
    /// <summary>
    /// Cladding, one panel per tile: a pale face, a shade lighter towards its top, lit along its upper and left edges
    /// and shaded along the others, in a darker joint, with a little grain. Tiles repeat.
    /// </summary>
    public static TextureDataSO Panels(int size, Rng rng)
    {
        var pixels = new byte[size * size * 4];
        int joint = Math.Max(1, size / 16);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // v grows upwards on the faces, so row 0 is the panel's foot
                int fromEdge = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
                float v;
                if (fromEdge < joint) v = 0.6f;
                else if (fromEdge == joint) v = x == joint || y == size - 1 - joint ? 1f : 0.78f;
                else v = 0.88f + 0.1f * y / (size - 1) + rng.Range(-0.025f, 0.025f);
                var b = (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        return new TextureDataSO { Width = size, Height = size, Pixels = pixels, Repeat = true };
    }
}
