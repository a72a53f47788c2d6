/*
 * Holds the assets behind buildings that are drawn as one mesh and eaten by column. Column and
 * voxel arrays exist unpacked in memory and as packed bytes in the file; the save and load hooks
 * convert between them through VoxelPacker. A building uses either its own arrays or those of a
 * referenced column asset, and its accessors and lookups choose between the two on each call.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Zembrook.Engine;
using Zembrook.Town;

namespace Zembrook.Foundation;

/// <summary>A column set that several hybrid buildings can share, stored packed.</summary>
public sealed class HybridColumnDataSO : ConfigAsset
{
    /// <summary>
    /// The only stored form of the columns; the two arrays below are ignored by JSON and rebuilt
    /// from it on load.
    /// </summary>
    internal byte[] packedData = [];
    [JsonIgnore] internal ColumnData[] columns = [];
    [JsonIgnore] internal VoxelData[] voxels = [];

    /// <summary>Set when the asset has been destroyed; a destroyed shared asset counts as absent.</summary>
    [JsonIgnore] public bool IsDestroyed { get; set; }

    protected internal override void OnBeforeSerialize()
    {
        if (columns is { Length: > 0 }) packedData = VoxelPacker.Pack(columns, voxels, Key ?? Name);
    }

    /// <summary>
    /// No bytes is a valid, empty column set. A failed unpack returns its message, which makes
    /// ContentAssets.Parse reject the asset.
    /// </summary>
    protected internal override string? OnAfterDeserialize()
    {
        if (packedData is not { Length: > 0 }) { columns = []; voxels = []; return null; }
        var ok = VoxelPacker.Unpack(packedData, out columns, out voxels, out var error, Key ?? Name);
        return ok ? null : error;
    }

    public int FindColumnIndex(Int2 key) => ColumnLookup.FindColumnIndex(columns, key);
    public int FindColumnIndex(int x, int z) => ColumnLookup.FindColumnIndex(columns, new Int2(x, z));
    public ArraySegment<VoxelData> GetColumnVoxels(int columnIndex) => ColumnLookup.GetColumnVoxels(columns, voxels, columnIndex);
}

/// <summary>
/// One hybrid building: a mesh drawn whole and eaten column by column. The mesh is stored as arrays in the asset;
/// its columns are its own (packed) or those of a shared column asset.
/// </summary>
public sealed class HybridBuildingDataSO : ConfigAsset
{
    internal MeshData? voxelizedMesh;
    [JsonConverter(typeof(AssetRefConverter<TextureDataSO>))] internal TextureDataSO? baseTexture;
    internal bool usesPaletteTexture;
    internal Color baseColor = new(1f, 1f, 1f, 1f);
    internal MaterialData[]? materials;
    internal float blockSize = 1f;
    internal float spawnBlockSize = 1f;
    internal Vector3 localOffset;
    internal Vector3 meshLocalPosition;
    internal Quaternion meshLocalRotation;
    internal Vector3 meshLocalScale;
    internal Matrix4x4 meshOSToVoxelMatrix = Matrix4x4.Identity;
    /// <summary>
    /// Stored as a key and loaded while this building is being read, so its columns are already
    /// unpacked when OnAfterDeserialize runs here.
    /// </summary>
    [JsonConverter(typeof(AssetRefConverter<HybridColumnDataSO>))] internal HybridColumnDataSO? sharedColumnData;
    internal byte[]? _packedData = [];
    [JsonIgnore] internal ColumnData[] _columns = [];
    [JsonIgnore] internal VoxelData[] _voxels = [];

    /// <summary>
    /// Evaluated on every access, so once the shared asset is marked destroyed the building falls
    /// back to its own arrays.
    /// </summary>
    private bool HasShared => sharedColumnData is { IsDestroyed: false };

    [JsonIgnore]
    public ColumnData[] columns
    {
        get => HasShared ? sharedColumnData!.columns : _columns;
        // With a shared asset the assignment goes into that asset, so every building that refers
        // to it sees the new columns. Columns and voxels belong together and should be replaced as
        // a pair.
        set { if (HasShared) sharedColumnData!.columns = value; else _columns = value; }
    }

    [JsonIgnore]
    public VoxelData[] voxels
    {
        get => HasShared ? sharedColumnData!.voxels : _voxels;
        set { if (HasShared) sharedColumnData!.voxels = value; else _voxels = value; }
    }

    [JsonIgnore]
    public MaterialData? material
    {
        get => materials is { Length: > 0 } ? materials[0] : null;
        // Replaces only the first material and keeps any others; a null or empty array becomes one
        // with a single slot.
        set
        {
            if (materials is not { Length: > 0 }) materials = new MaterialData[1];
            materials[0] = value!;
        }
    }

    protected internal override void OnBeforeSerialize()
    {
        // A building with shared columns stores no copy of its own. The null is written to the
        // file, and on reading it leaves the field at its initial empty array.
        if (HasShared) _packedData = null;
        else if (_columns is { Length: > 0 }) _packedData = VoxelPacker.Pack(_columns, _voxels, Key ?? Name);
    }

    protected internal override string? OnAfterDeserialize()
    {
        if (voxelizedMesh is not null)
        {
            // The mesh is a nested object, not an asset loaded by key, so its name and its own
            // load hook are handled here. This comes before the shared check because both kinds of
            // building need it.
            if (string.IsNullOrEmpty(voxelizedMesh.Name)) voxelizedMesh.Name = Name;
            var meshError = voxelizedMesh.OnAfterDeserialize();
            if (meshError is not null) return meshError;
        }
        if (HasShared) return null;
        if (_packedData is not { Length: > 0 }) { _columns = []; _voxels = []; return null; }
        var ok = VoxelPacker.Unpack(_packedData, out _columns, out _voxels, out var error, Key ?? Name);
        return ok ? null : error;
    }

    public int FindColumnIndex(Int2 key) => HasShared ? sharedColumnData!.FindColumnIndex(key) : ColumnLookup.FindColumnIndex(_columns, key);
    public int FindColumnIndex(int x, int z) => FindColumnIndex(new Int2(x, z));

    /// <summary>
    /// The index must come from FindColumnIndex on this building while the same column source is in
    /// use, since it counts within that source's array.
    /// </summary>
    public ArraySegment<VoxelData> GetColumnVoxels(int columnIndex)
        => HasShared ? sharedColumnData!.GetColumnVoxels(columnIndex) : ColumnLookup.GetColumnVoxels(_columns, _voxels, columnIndex);
}
