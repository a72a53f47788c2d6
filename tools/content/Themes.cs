/*
 * Holds the fixed look of four themes and builds the voxel assets each one needs. The ThemeAssets
 * constructor turns a theme's shapes and palettes into grids, then stores them in the library
 * either as structures made of loose blocks or as hybrid buildings made of a mesh plus sorted
 * columns. Random choices come from two streams seeded by the theme's name, one for structures and
 * one for hybrids. Within a stream the order of calls is part of the result: adding, removing or
 * moving a draw changes what comes after it.
 */
using System.Numerics;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.ContentTool;

/// <summary>The look of one base map: ground, palettes, building shapes and what can be collected.</summary>
public sealed record Theme(
    string Name,
    Color32 Ground, Color32 Road, Color32 Pavement, Color32 Park,
    BuildingPalette[] Palettes,
    ShapeKind[] Shapes,
    CollectType[] Collect,
    float BlockSize)
{
    /// <summary>
    /// Keeps casts out of the tables below; channels must lie in 0 to 255 to fit a byte.
    /// </summary>
    private static Color32 C(int r, int g, int b) => new((byte)r, (byte)g, (byte)b);
    private static BuildingPalette P(Color32 wall, Color32 window, Color32 roof, Color32 trim) => new(wall, window, roof, trim);

    /// <summary>
    /// The name becomes part of asset keys and of the random stream names, so renaming a theme
    /// changes both its keys and its buildings. Each shape listed yields three structures, 18 here,
    /// and reordering the shapes shifts the random draws.
    /// </summary>
    public static readonly Theme City = new("City", C(120, 170, 90), C(70, 72, 78), C(190, 190, 185), C(100, 180, 90),
        [
            P(C(230, 225, 210), C(90, 140, 200), C(180, 70, 60), C(120, 110, 100)),
            P(C(200, 90, 80), C(240, 230, 160), C(90, 90, 95), C(140, 60, 50)),
            P(C(120, 150, 190), C(200, 230, 250), C(60, 70, 90), C(80, 90, 110)),
            P(C(240, 200, 120), C(110, 160, 210), C(150, 90, 50), C(170, 130, 70)),
            P(C(160, 200, 170), C(250, 250, 230), C(70, 110, 80), C(90, 120, 100)),
        ],
        [ShapeKind.Tower, ShapeKind.Setback, ShapeKind.LShape, ShapeKind.House, ShapeKind.TwinTowers, ShapeKind.Round],
        [CollectType.Apple, CollectType.Banana, CollectType.Watermelon], 0.5f);

    public static readonly Theme Harbor = new("Harbor", C(200, 190, 150), C(90, 85, 80), C(170, 160, 140), C(120, 170, 110),
        [
            P(C(70, 110, 160), C(230, 230, 220), C(200, 60, 50), C(50, 70, 100)),
            P(C(220, 120, 60), C(250, 240, 200), C(110, 60, 40), C(150, 80, 40)),
            P(C(230, 230, 230), C(60, 150, 190), C(40, 90, 140), C(150, 150, 150)),
            P(C(160, 60, 60), C(240, 210, 120), C(60, 60, 60), C(110, 40, 40)),
        ],
        [ShapeKind.Tower, ShapeKind.House, ShapeKind.Courtyard, ShapeKind.LShape, ShapeKind.Round],
        [CollectType.Fish, CollectType.Anchor, CollectType.Barrel], 0.5f);

    /// <summary>
    /// Tables may differ in length between themes because Pick draws over the array's own count,
    /// but a theme needs at least one palette, as picking from an empty array throws.
    /// </summary>
    public static readonly Theme Desert = new("Desert", C(225, 200, 140), C(150, 120, 90), C(210, 180, 130), C(150, 170, 80),
        [
            P(C(220, 180, 120), C(90, 60, 40), C(200, 150, 90), C(170, 130, 80)),
            P(C(240, 220, 180), C(60, 120, 150), C(210, 110, 60), C(190, 160, 120)),
            P(C(200, 150, 100), C(250, 230, 150), C(160, 100, 60), C(150, 110, 70)),
        ],
        [ShapeKind.Ziggurat, ShapeKind.Dome, ShapeKind.Courtyard, ShapeKind.House, ShapeKind.Round],
        [CollectType.Present, CollectType.Pumpkin, CollectType.Watermelon], 0.5f);

    public static readonly Theme Metro = new("Metro", C(110, 140, 100), C(50, 52, 58), C(160, 160, 165), C(90, 160, 90),
        [
            P(C(60, 70, 90), C(150, 210, 240), C(40, 45, 55), C(70, 75, 85)),
            P(C(180, 180, 190), C(90, 170, 220), C(120, 120, 130), C(100, 100, 110)),
            P(C(90, 40, 50), C(250, 220, 140), C(60, 30, 35), C(70, 40, 40)),
            P(C(40, 110, 120), C(200, 250, 250), C(30, 70, 80), C(50, 80, 90)),
            P(C(230, 230, 235), C(60, 90, 160), C(200, 60, 60), C(140, 140, 150)),
        ],
        [ShapeKind.Tower, ShapeKind.Setback, ShapeKind.TwinTowers, ShapeKind.Round, ShapeKind.LShape, ShapeKind.Courtyard],
        [CollectType.Donut, CollectType.Pizza, CollectType.Burger, CollectType.Icecream], 0.5f);

    /// <summary>
    /// Must stay below the four themes: static fields are initialised in textual order, and entries
    /// read earlier would be null.
    /// </summary>
    public static readonly Theme[] All = [City, Harbor, Desert, Metro];
}

/// <summary>A voxel structure of the library with what placing it needs.</summary>
public sealed record StructureInfo(StructureDataSO Asset, ShapeKind Kind, int W, int H, int D, float BlockSize)
{
    /// <summary>World footprint (x, z) in units.</summary>
    public Vector2 Footprint => new(W * BlockSize, D * BlockSize);
}

/// <summary>A hybrid building of the library.</summary>
public sealed record HybridInfo(HybridBuildingDataSO Asset, int W, int H, int D)
{
    /// <summary>
    /// Cells times block size: a building 12 cells wide with blocks of 0.5 covers 6 units. It
    /// describes the unrotated, unscaled building.
    /// </summary>
    public Vector2 Footprint => new(W * Asset.blockSize, D * Asset.blockSize);
}

/// <summary>The structures and hybrid buildings one theme's cities are built from.</summary>
public sealed class ThemeAssets
{
    public readonly Theme Theme;
    /// <summary>
    /// Three variants per shape, in the order of the theme's shape list.
    /// </summary>
    public readonly List<StructureInfo> Buildings = new();
    public readonly List<HybridInfo> Hybrids = new();
    /// <summary>
    /// The monument, bus, tram and pyramid are kept in fields of their own and are not in the two
    /// lists, so code that picks from the lists does not meet them.
    /// </summary>
    public readonly StructureInfo Monument, Bus;
    public readonly HybridInfo Tram, HybridMonument;
    public readonly ModelSO TramModel;

    public ThemeAssets(Theme theme, Library lib, ulong seed)
    {
        // Set first, because Structure and Hybrid read the block size from this field.
        Theme = theme;
        var rng = Rng.For(seed, "structures/" + theme.Name);
        var n = 0;
        foreach (var kind in theme.Shapes)
            for (var variant = 0; variant < 3; variant++)
            {
                // The size is drawn before the palette, and the palette before the shape's own
                // details, all from one stream.
                var (w, h, d) = SizeFor(kind, variant, rng);
                Buildings.Add(Structure(lib, $"Structures/{theme.Name}/{kind}_{variant}", kind, w, h, d, rng.Pick(theme.Palettes), rng));
                n++;
            }
        // 12 × 40 × 12 cells, which with blocks of 0.5 is 6 × 20 × 6 units.
        Monument = Structure(lib, $"Structures/{theme.Name}/Monument", ShapeKind.Monument, 12, 40, 12, new BuildingPalette(
            new Color32(235, 215, 120), new Color32(250, 240, 190), new Color32(255, 230, 90), new Color32(150, 130, 90)), rng);
        Bus = Structure(lib, $"Structures/{theme.Name}/Bus", ShapeKind.Vehicle, 5, 6, 12, new BuildingPalette(
            new Color32(240, 190, 40), new Color32(150, 200, 230), new Color32(230, 230, 230), new Color32(40, 40, 40)), rng);

        // A stream of its own, so changing the number of structures or their draws leaves the
        // hybrid buildings as they were.
        var hr = Rng.For(seed, "hybrids/" + theme.Name);
        // the office is clad in panels: its colours come from its voxels, the panel texture over them
        Hybrids.Add(Hybrid(lib, $"Hybrid/{theme.Name}/Office", VoxelShapes.Build(ShapeKind.Setback, 14, 44, 14, hr.Pick(theme.Palettes), hr, strips: true), null, new(1, 1, 1, 1),
            lib.PanelTexture));
        Hybrids.Add(Hybrid(lib, $"Hybrid/{theme.Name}/Block", VoxelShapes.Build(ShapeKind.Tower, 12, 30, 10, hr.Pick(theme.Palettes), hr, strips: true), null, new(1, 1, 1, 1)));
        // two buildings sharing one column set, told apart by tint
        var sharedGrid = VoxelShapes.Build(theme.Shapes.Contains(ShapeKind.Round) ? ShapeKind.Round : ShapeKind.Dome, 12, 26, 12, hr.Pick(theme.Palettes), hr, strips: true);
        // Both rotundas must be built from the very grid these columns come from, or their meshes
        // would no longer match the columns.
        var shared = SharedColumns(lib, $"HybridColumns/{theme.Name}/Rotunda", sharedGrid);
        Hybrids.Add(Hybrid(lib, $"Hybrid/{theme.Name}/RotundaWarm", sharedGrid, shared, new(1f, 0.92f, 0.85f, 1f)));
        Hybrids.Add(Hybrid(lib, $"Hybrid/{theme.Name}/RotundaCool", sharedGrid, shared, new(0.85f, 0.92f, 1f, 1f)));
        Tram = Hybrid(lib, $"Hybrid/{theme.Name}/Tram", VoxelShapes.Build(ShapeKind.Vehicle, 6, 7, 16, new BuildingPalette(
            new Color32(200, 50, 60), new Color32(170, 220, 240), new Color32(220, 220, 220), new Color32(40, 40, 40)), hr, strips: true), null, new(1, 1, 1, 1));
        // The moving tram model gets its own mesh object under its own key, since Hybrid has
        // already named the first one after the building. Hybrid always sets voxelizedMesh, so the
        // null-forgiving mark holds.
        TramModel = lib.Set.Add($"Models/Vehicles/{theme.Name}Tram", new ModelSO
        {
            Mesh = lib.Set.Add($"Meshes/{theme.Name}/Tram", CloneMesh(Tram.Asset.voxelizedMesh!)),
            Materials = Library.Materials(Library.PropShader), Animator = lib.VehicleAnimator,
        });
        HybridMonument = Hybrid(lib, $"Hybrid/{theme.Name}/Pyramid", VoxelShapes.Build(ShapeKind.Ziggurat, 16, 16, 16, new BuildingPalette(
            new Color32(230, 200, 120), new Color32(200, 170, 100), new Color32(250, 220, 110), new Color32(180, 150, 90)), hr, strips: true), null, new(1, 1, 1, 1));
    }

    /// <summary>
    /// Hands over geometry, colours and submeshes but not the name. Texture coordinates are not
    /// passed on either, which suits the tram, as it is built without a texture.
    /// </summary>
    private static MeshData CloneMesh(MeshData m) => new() { Vertices = m.Vertices, Normals = m.Normals, Colors = m.Colors, SubMeshes = m.SubMeshes };

    /// <summary>
    /// Sizes are in cells, with variant running from 0 to 2. A tower of variant 2 is 14 wide and 54
    /// to 60 high, at most 30 units with blocks of 0.5. The tower is the one case that draws from
    /// rng; a draw added to another case would shift every later building of the theme. Monuments
    /// and vehicles do not come through here, as the constructor gives their sizes directly.
    /// </summary>
    private static (int w, int h, int d) SizeFor(ShapeKind kind, int variant, Rng rng) => kind switch
    {
        ShapeKind.House => (8 + 2 * variant, 10 + 2 * variant, 8 + variant * 2),
        ShapeKind.Tower => (10 + 2 * variant, 30 + 12 * variant + rng.Range(0, 6), 10 + 2 * variant),
        ShapeKind.Setback => (14 + 2 * variant, 36 + 10 * variant, 14 + 2 * variant),
        ShapeKind.TwinTowers => (16 + 2 * variant, 40 + 8 * variant, 8 + 2 * variant),
        ShapeKind.Round => (10 + 2 * variant, 20 + 8 * variant, 10 + 2 * variant),
        ShapeKind.LShape => (12 + 2 * variant, 18 + 6 * variant, 12 + 2 * variant),
        ShapeKind.Courtyard => (14 + 2 * variant, 10 + 4 * variant, 14 + 2 * variant),
        ShapeKind.Ziggurat => (12 + 2 * variant, 12 + 2 * variant, 12 + 2 * variant),
        ShapeKind.Dome => (10 + 2 * variant, 14 + 4 * variant, 10 + 2 * variant),
        _ => (10, 10, 10),
    };

    private StructureInfo Structure(Library lib, string key, ShapeKind kind, int w, int h, int d, BuildingPalette palette, Rng rng)
    {
        var grid = VoxelShapes.Build(kind, w, h, d, palette, rng);
        var bs = Theme.BlockSize;
        // For w = 10 and blocks of 0.5 the x offset is −2.25: voxel centres run from −2.25 to 2.25
        // and the outer faces lie at ±2.5. The y offset of 0.25 makes the lowest layer span 0 to
        // 0.5.
        var asset = lib.Set.Add(key, new StructureDataSO
        {
            voxels = grid.ToVoxels(),
            // blocks are unit cubes centred on their voxel: centre the footprint and stand the first layer on the ground
            localOffset = new Vector3(-(w - 1) * bs / 2f, bs / 2f, -(d - 1) * bs / 2f),
        });
        return new StructureInfo(asset, kind, w, h, d, bs);
    }

    private static HybridColumnDataSO SharedColumns(Library lib, string key, VoxelGrid grid)
    {
        // The columns must be sorted before SortPerColumn, which orders the voxels against them.
        // Hybrid repeats these steps for unshared columns, so a change here belongs there too.
        VoxelPacker.Group(grid.ToVoxels(), out var cols, out var vox);
        ColumnLookup.SortColumns(ref cols, ref vox);
        return lib.Set.Add(key, new HybridColumnDataSO { columns = cols, voxels = HybridColumnVoxelSorter.SortPerColumn(vox, cols)! });
    }

    private HybridInfo Hybrid(Library lib, string key, VoxelGrid grid, HybridColumnDataSO? shared, Zembrook.Engine.Color tint, TextureDataSO? texture = null)
    {
        var bs = Theme.BlockSize;
        // The mesh and the columns are made from this one list, which keeps what is drawn in step
        // with the cells.
        var voxels = grid.ToVoxels();
        // voxel v fills pivot + bs × [v, v + 1]: the column test and the mask use the cell centre (key + 0.5) × bs
        var pivot = new Vector3(-grid.W * bs / 2f, 0f, -grid.D * bs / 2f);
        // The matrix moves first and scales second, as System.Numerics multiplies row vectors from
        // the left. With 14 cells of 0.5 the pivot is at x = −3.5, so mesh x = −3.5 maps to cell 0
        // and x = 3.5 to (3.5 + 3.5) / 0.5 = 14. Unlike a structure's offset, the pivot is the
        // corner of the first cell, not its centre. The palette texture is switched on for
        // buildings with their own columns and off for shared ones, which differ by tint.
        var data = new HybridBuildingDataSO
        {
            voxelizedMesh = VoxelMesher.Build(voxels, bs, pivot, withUVs: texture is not null),
            baseTexture = texture,
            usesPaletteTexture = shared is null,
            baseColor = tint,
            materials = [new MaterialData { Name = ContentAssets.NameOf(key), Shader = "Custom/HybridBuildingGrid", Color = tint }],
            blockSize = bs,
            spawnBlockSize = bs,
            localOffset = pivot,
            meshLocalPosition = Vector3.Zero,
            meshLocalRotation = Quaternion.Identity,
            meshLocalScale = Vector3.One,
            // mesh space is the building's space; the grid counts cells from the pivot
            meshOSToVoxelMatrix = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateScale(1f / bs),
            sharedColumnData = shared,
        };
        // A building with shared columns leaves its own two arrays unset and refers to
        // sharedColumnData instead, so both rotundas use one set.
        if (shared is null)
        {
            VoxelPacker.Group(voxels, out var cols, out var vox);
            ColumnLookup.SortColumns(ref cols, ref vox);
            data._columns = cols;
            data._voxels = HybridColumnVoxelSorter.SortPerColumn(vox, cols)!;
        }
        data.voxelizedMesh.Name = ContentAssets.NameOf(key);
        // The sizes come from the grid in cells, which Footprint later multiplies by the asset's
        // block size.
        return new HybridInfo(lib.Set.Add(key, data), grid.W, grid.H, grid.D);
    }
}
