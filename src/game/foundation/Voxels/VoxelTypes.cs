/*
 * Holds the value types that carry a voxel model between VoxelPacker, ColumnLookup and their
 * callers, plus the exception thrown for a model that cannot be packed. A model is two arrays:
 * voxels, and columns that each pair an (x, z) key with a slice of the voxel array, so reordering
 * the voxels alone breaks the columns. The structs compare by value, with ==, != and object
 * equality routed through the typed Equals. They are mutable and copied on assignment, so a
 * changed copy of a list element must be written back, as VoxelPacker.Group does when it counts
 * voxels.
 */
namespace Zembrook.Foundation;

/// <summary>Three signed 32-bit grid coordinates.</summary>
public struct Int3 : IEquatable<Int3>
{
    public int X, Y, Z;

    public Int3(int x, int y, int z) { X = x; Y = y; Z = z; }

    public readonly bool Equals(Int3 o) => X == o.X && Y == o.Y && Z == o.Z;
    public override readonly bool Equals(object? obj) => obj is Int3 o && Equals(o);
    /// <summary>
    /// HashCode.Combine is seeded per process, so this value must not be saved or compared between
    /// runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public static bool operator ==(Int3 a, Int3 b) => a.Equals(b);
    public static bool operator !=(Int3 a, Int3 b) => !a.Equals(b);
    public static Int3 operator +(Int3 a, Int3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}

/// <summary>Two signed 32-bit grid coordinates (a column key is x, z).</summary>
public struct Int2 : IEquatable<Int2>
{
    /// <summary>
    /// In a column key Y holds the voxel's z, not its height.
    /// </summary>
    public int X, Y;

    public Int2(int x, int y) { X = x; Y = y; }

    public readonly bool Equals(Int2 o) => X == o.X && Y == o.Y;
    public override readonly bool Equals(object? obj) => obj is Int2 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public static bool operator ==(Int2 a, Int2 b) => a.Equals(b);
    public static bool operator !=(Int2 a, Int2 b) => !a.Equals(b);
    public override readonly string ToString() => $"({X}, {Y})";
}

/// <summary>A colour of four 8-bit channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// The packed form stores only R, G and B and unpacks A as 255, so a voxel with another alpha
    /// is not equal to itself after a round trip.
    /// </summary>
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }

    /// <summary>The colour as 0..1 floats; alpha forced to 1 the way blocks are drawn.</summary>
    public readonly Zembrook.Engine.Color ToOpaqueColor() => new(R / 255f, G / 255f, B / 255f, 1f);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 o && Equals(o);
    /// <summary>
    /// Each channel gets its own byte, so different colours never share a hash: R 1, G 2, B 0, A 0
    /// gives 1 + 512 = 513. Red is lowest here but highest in VoxelPacker.PackRGB, so the two
    /// numbers are not interchangeable.
    /// </summary>
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override readonly string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>One coloured voxel of a model.</summary>
public struct VoxelData : IEquatable<VoxelData>
{
    /// <summary>
    /// Y is the height, while X and Z choose the column. Any int fits here, but VoxelPacker.Pack
    /// refuses values outside the short range.
    /// </summary>
    public Int3 Position;
    public Color32 Color;

    public VoxelData(Int3 position, Color32 color) { Position = position; Color = color; }
    public VoxelData(int x, int y, int z, Color32 color) { Position = new Int3(x, y, z); Color = color; }

    public readonly bool Equals(VoxelData o) => Position == o.Position && Color == o.Color;
    public override readonly bool Equals(object? obj) => obj is VoxelData o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Color);
    public static bool operator ==(VoxelData a, VoxelData b) => a.Equals(b);
    public static bool operator !=(VoxelData a, VoxelData b) => !a.Equals(b);
    public override readonly string ToString() => $"{Position} {Color}";
}

/// <summary>A vertical column: its voxels are Count consecutive entries of the voxel array from StartIndex.</summary>
public struct ColumnData : IEquatable<ColumnData>
{
    public Int2 ColumnKey;
    public int StartIndex;
    /// <summary>
    /// Start 4 with count 3 covers voxels 4, 5 and 6. Zero is a valid empty column, and packing and
    /// SortColumns treat a negative count as zero.
    /// </summary>
    public int Count;

    public ColumnData(Int2 key, int startIndex, int count) { ColumnKey = key; StartIndex = startIndex; Count = count; }

    public readonly bool Equals(ColumnData o) => ColumnKey == o.ColumnKey && StartIndex == o.StartIndex && Count == o.Count;
    public override readonly bool Equals(object? obj) => obj is ColumnData o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(ColumnKey, StartIndex, Count);
    public static bool operator ==(ColumnData a, ColumnData b) => a.Equals(b);
    public static bool operator !=(ColumnData a, ColumnData b) => !a.Equals(b);
    public override readonly string ToString() => $"{ColumnKey} [{StartIndex}, +{Count}]";
}

/// <summary>Raised when voxels cannot be stored or read in the packed form; names the asset when one is known.</summary>
public sealed class VoxelFormatException(string message) : Exception(message);
