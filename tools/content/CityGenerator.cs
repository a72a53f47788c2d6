/*
 * Builds one city map from a level's spec, a seed and a library of ready assets. Generate fixes
 * the size and bounds first, then gives each block of a grid a plaza, a park or buildings, and
 * afterwards adds traffic, collectables, decor and spawn points to the same map. Spawn points and
 * totals come late because they read what has already been placed. Layout choices share one random
 * stream, so adding, dropping or moving a draw shifts everything drawn after it. An instance makes
 * a single map, since its fields fill up and are not reset.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Town;
using Zembrook.Town.Authoring;
using static Zembrook.Foundation.MapDataSO;

namespace Zembrook.ContentTool;

/// <summary>
/// Selects what stands on the centre block: None leaves it an ordinary block, Voxel places the
/// theme's monument as a structure, and Hybrid places the hybrid monument.
/// </summary>
public enum EndObjectKind { None, Voxel, Hybrid }

/// <summary>What one level is: its name, theme, rule, size and tuning.</summary>
public sealed record LevelSpec(
    string MapName, Theme Theme, LevelWinRequire Win, float DestroyPercent, LevelDifficulty Difficulty,
    int BlocksX, int BlocksZ, WorldBoundHelper.BoundType Bound, float TimeLimit, BotConfig[] Bots)
{
    /// <summary>
    /// Only read for box bounds; a circle ignores it.
    /// </summary>
    public bool BoxTurned { get; init; }
    public EndObjectKind EndObject { get; init; }
    public float EndObjectEatPercent { get; init; } = 0.5f;
    /// <summary>
    /// These counts become the map's requirements whatever the win rule is, but the matching pieces
    /// are only laid out when Win is Collect.
    /// </summary>
    public (CollectType type, int count)[] Collect { get; init; } = [];
    /// <summary>
    /// This key and the one in Collapse must already be registered in the library's set with the
    /// right type, or Generate throws.
    /// </summary>
    public string HoleTable { get; init; } = "HoleLevels/Standard";
    public string Collapse { get; init; } = "Collapse/Default";
    public LevelReward[] CustomRewards { get; init; } = [];
    public float BotSpawnRadius { get; init; } = 15f;
    public bool BotUnderMainLevel { get; init; }
    public bool SkipAdBreak { get; init; }
    public bool Shadows { get; init; }
    public bool FullPhysics { get; init; }
    public bool ScaleHoleXp { get; init; }
    public float MoveMultiplier { get; init; } = 1f;
    public float ScaleMultiplier { get; init; } = 1f;
    /// <summary>
    /// Chance per building lot of trying a hybrid first. When none fits, the lot falls back to
    /// voxel buildings, so the real share can be lower.
    /// </summary>
    public float HybridShare { get; init; } = 0.2f;
    /// <summary>
    /// Chance of picking from the taller half of the buildings that fit. The other draws pick from
    /// the whole list, tall ones included, so tall buildings turn up more often than this number
    /// says.
    /// </summary>
    public float TallShare { get; init; } = 0.5f;

    /// <summary>Only voxel buildings and pieces: no hybrid buildings and nothing that drives or moves as a building.</summary>
    public bool VoxelOnly { get; init; }

    /// <summary>Blocks the city's buildings may add up to; levels grow by raising it.</summary>
    public int BlockBudget { get; init; } = 20000;
}

/// <summary>Lays out one city: streets and blocks of buildings, parks, props, traffic, figures, collectables and spawn points.</summary>
public sealed class CityGenerator
{
    /// <summary>
    /// Distance from one block's corner to the next, with one street included: 22 - 6 leaves a lot
    /// of 16.
    /// </summary>
    public const float BlockSpan = 22f;
    public const float Street = 6f;

    /// <summary>
    /// Entry k is a turn of k × 45 degrees about Y, stored as (0, sin(half), 0, cos(half)). Entry 2
    /// is 90 degrees and turns +Z to +X.
    /// </summary>
    private static readonly Quaternion[] Yaw =
    [
        new(0f, 0f, 0f, 1f), new(0f, 0.38268343f, 0f, 0.9238795f), new(0f, 0.70710677f, 0f, 0.70710677f), new(0f, 0.9238795f, 0f, 0.38268343f),
        new(0f, 1f, 0f, 0f), new(0f, 0.9238795f, 0f, -0.38268343f), new(0f, 0.70710677f, 0f, -0.70710677f), new(0f, 0.38268343f, 0f, -0.9238795f),
    ];

    /// <summary>
    /// Unit directions in eighths of a circle, starting at +X and going towards +Z. Yaw counts the
    /// other way, from +Z towards +X, which is why Figures has to convert between them.
    /// </summary>
    private static readonly Vector2[] Ring8 =
    [
        new(1f, 0f), new(0.70710677f, 0.70710677f), new(0f, 1f), new(-0.70710677f, 0.70710677f),
        new(-1f, 0f), new(-0.70710677f, -0.70710677f), new(0f, -1f), new(0.70710677f, -0.70710677f),
    ];

    private readonly LevelSpec _spec;
    private readonly Library _lib;
    private readonly ThemeAssets _ta;
    private readonly Rng _rng, _collapseRng;
    private readonly MapDataSO _map = new();
    /// <summary>
    /// Keyed by asset identity, so placements of the same asset object gather in one group.
    /// </summary>
    private readonly Dictionary<StructureDataSO, StructureGroup> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<StructureDataSO, int> _surface = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Set by Bounds; Inside depends on it, so nothing may be placed before that call.
    /// </summary>
    private BoundShape _shape;
    /// <summary>
    /// Blocks spent so far by Buildings against the spec's budget. The plaza monument, the bus and
    /// the tram are not charged to it.
    /// </summary>
    private int _blocks;
    /// <summary>
    /// The city is centred on the origin: (_x0, _z0) is its lowest corner and (-_x0, -_z0) the
    /// opposite one.
    /// </summary>
    private float _x0, _z0, _sizeX, _sizeZ;

    public CityGenerator(LevelSpec spec, Library lib, ThemeAssets ta, ulong seed)
    {
        _spec = spec;
        _lib = lib;
        _ta = ta;
        // The stream is derived from the seed and the map name, so renaming a map gives it a
        // different layout.
        _rng = Rng.For(seed, "map/" + spec.MapName);
        // a stream of its own, so tuning collapses leaves the city's layout as it was
        _collapseRng = Rng.For(seed, "collapse/" + spec.MapName);
    }

    /// <summary>Quaternion of a yaw in steps of 45 degrees, from exact constants so every machine writes the same bits.</summary>
    public static Quaternion YawSteps(int steps) => Yaw[((steps % 8) + 8) % 8];

    /// <summary>
    /// Rounds to three decimals, so computed positions are written short and tiny float differences
    /// vanish: 6.3639610 becomes 6.364.
    /// </summary>
    private static float Q(double v) => (float)(Math.Round(v * 1000.0) / 1000.0);

    public MapDataSO Generate()
    {
        var s = _spec;
        // There is one more street than there are blocks, hence the extra Street. Three blocks
        // give 3 × 22 + 6 = 72, so the city runs from -36 to 36.
        _sizeX = s.BlocksX * BlockSpan + Street;
        _sizeZ = s.BlocksZ * BlockSpan + Street;
        _x0 = -_sizeX / 2f;
        _z0 = -_sizeZ / 2f;

        _map.mapName = s.MapName;
        _map.Difficulty = s.Difficulty;
        _map.AllowShadowCasting = s.Shadows;
        _map.FullPhysicsCollision = s.FullPhysics;
        _map.isSkipAdBreak = s.SkipAdBreak;
        _map.scaleHoleXPByDestroyPercent = s.ScaleHoleXp;
        // TryGet fails both for a missing key and for an asset of another type; either way the
        // message is the key itself.
        _map.HoleLevelConfig = _lib.Set.TryGet<HoleLevelConfigSO>(s.HoleTable, out var h) ? h : throw new InvalidOperationException(s.HoleTable);
        _map.multiHoleMoveSpeedValue = s.MoveMultiplier;
        _map.multiHoleScaleValue = s.ScaleMultiplier;
        _map.BuildingCollapseConfig = _lib.Set.TryGet<BuildingCollapseConfigSO>(s.Collapse, out var c) ? c : throw new InvalidOperationException(s.Collapse);
        _map.WinCondition = s.Win;
        _map.destroyMapPercent = s.DestroyPercent;
        _map.endObjectEatPercent = s.EndObjectEatPercent;
        _map.TimeLimitSeconds = s.TimeLimit;
        _map.BotSpawnRadius = s.BotSpawnRadius;
        _map.isBotUnderMainLevel = s.BotUnderMainLevel;
        // Clones keep the map from holding the spec's own bot objects.
        _map.BotConfigs = s.Bots.Select(b => b.Clone()).ToList();
        // Global rewards apply exactly when the spec lists none of its own.
        _map.UseGlobalRewards = s.CustomRewards.Length == 0;
        _map.CustomRewards = s.CustomRewards.ToList();
        _map.extendData = $"theme={s.Theme.Name};blocks={s.BlocksX}x{s.BlocksZ}";
        foreach (var (type, count) in s.Collect)
            _map.CollectRequirements.Add(new CollectRequirement { CollectDefinition = _lib.CollectDefinitions[type], Count = count });

        // Must come before any placement, because the later steps ask Inside whether a spot lies
        // within the shape.
        Bounds();
        Ground();
        // Integer division picks the middle block, or the one just past the middle for even
        // counts: 3 gives index 1 and 4 gives index 2.
        var centre = (s.BlocksX / 2, s.BlocksZ / 2);
        var order = new List<(int i, int j)>();
        for (var i = 0; i < s.BlocksX; i++)
            for (var j = 0; j < s.BlocksZ; j++) order.Add((i, j));
        // the budget runs out somewhere random, not always in the same corner
        _rng.Shuffle(order);
        foreach (var (i, j) in order)
        {
            var (bx, bz) = BlockMin(i, j);
            // The plaza test comes first, so the centre block neither uses up a random draw nor
            // turns into a park. On maps of up to four blocks the (i + j) % 3 rule forces parks:
            // in a 2 by 2 city block (1, 1) is one, unless the plaza takes it.
            if (s.EndObject != EndObjectKind.None && (i, j) == centre) Plaza(bx, bz);
            else if (_rng.Chance(0.16f) || (s.BlocksX * s.BlocksZ <= 4 && (i + j) % 3 == 2)) Park(bx, bz);
            else Buildings(bx, bz);
            Sidewalk(bx, bz);
        }
        Traffic();
        Collectables();
        Decor();
        SpawnPoints();

        // Groups only reach the map here. SpawnPoints runs earlier and therefore reads _groups
        // directly, while CollapseOverrides needs the finished list and must follow.
        foreach (var g in _groups.Values.Where(g => g.placements.Count > 0)) _map.structureGroups.Add(g);
        CollapseOverrides();
        // Counts what the map holds at this point, so anything placed later would be missing from
        // the totals.
        var totals = MapTotals.Compute(_map);
        _map.totalBlockCount = totals.Blocks;
        _map.totalEatableGroundCount = totals.EatableGround;
        _map.totalExp = totals.Exp;
        return _map;
    }

    /// <summary>
    /// Buildings that do not all come down alike: among the standing voxel buildings one falls all at once (no wave
    /// delay), one by its own share, one by the level's tuning, and a few more at random.
    /// </summary>
    private void CollapseOverrides()
    {
        // The bus and the end monument are left out. Hybrid buildings are not in these groups;
        // they get their overrides where they are placed.
        var standing = _map.structureGroups.SelectMany(g => g.placements).Where(p => !p.isMoving && !p.isTriggerEndObject).ToList();
        _collapseRng.Shuffle(standing);
        // The shuffle decides which building gets which role. With fewer than three standing
        // buildings the later roles simply do not occur, and -1 leaves a value to the level's
        // tuning.
        for (var k = 0; k < standing.Count; k++)
        {
            var p = standing[k];
            (p.overrideCollapsePercent, p.overrideWaveDelay) = k switch
            {
                0 => (-1f, 0f),
                1 => (_collapseRng.Chance(0.5f) ? 0.3f : 0.7f, -1f),
                2 => (-1f, -1f),
                _ => (_collapseRng.Chance(0.2f) ? 0.4f : -1f, _collapseRng.Chance(0.15f) ? 0.04f : -1f),
            };
        }
    }

    /// <summary>
    /// Lowest corner of a block's lot, just past the street before it. In a 3 by 3 city block (0,
    /// 0) starts at -36 + 6 = -30 and block (1, 0) at x = -8.
    /// </summary>
    private (float x, float z) BlockMin(int i, int j) => (_x0 + Street + i * BlockSpan, _z0 + Street + j * BlockSpan);
    private float LotSize => BlockSpan - Street;

    private void Bounds()
    {
        // The circle's radius is 96% of half the longer side, 34.56 for a 72 unit city, so it cuts
        // off the corners. Blocks are still laid out there, and the Inside checks drop most of
        // what falls outside.
        if (_spec.Bound == WorldBoundHelper.BoundType.Circle)
            _shape = new BoundShape(WorldBoundHelper.BoundType.Circle, Vector3.Zero, Quaternion.Identity, Q(MathF.Max(_sizeX, _sizeZ) / 2f * 0.96f), 0f, 0f);
        else if (_spec.BoxTurned)
            _shape = new BoundShape(WorldBoundHelper.BoundType.Box, Vector3.Zero, YawSteps(2), 0f, _sizeZ + 2f, _sizeX + 2f);
        else
            _shape = new BoundShape(WorldBoundHelper.BoundType.Box, Vector3.Zero, Quaternion.Identity, 0f, _sizeX + 2f, _sizeZ + 2f);
        _shape.GetBounds(out var min, out var max);
        _map.boundType = _shape.Type;
        _map.boundPosition = _shape.Position;
        _map.boundRotation = _shape.Rotation;
        _map.boundRadius = _shape.Radius;
        _map.boundWidth = _shape.Width;
        _map.boundHeight = _shape.Height;
        _map.worldBoundsMin = new Vector2(Q(min.X), Q(min.Y));
        _map.worldBoundsMax = new Vector2(Q(max.X), Q(max.Y));
    }

    /// <summary>
    /// The inset is the margin a point must keep from the edge; callers pass roughly the half size
    /// of what they place.
    /// </summary>
    private bool Inside(Vector3 p, float inset) => _shape.Contains(p, inset);

    /// <summary>
    /// Stretches one shared tile mesh by scale to sx by sz, centred on (cx, cz). The collider is
    /// one unit wide with no height and relies on the same scale.
    /// </summary>
    private void Tile(string name, float cx, float cz, float sx, float sz, float y, Color32 color)
    {
        var shader = _spec.Shadows ? Library.GroundLitShader : Library.GroundShader;
        _map.groundMeshes.Add(new GroundMeshData
        {
            name = name, mesh = _lib.Tile,
            materials = [new MaterialData { Name = name, Shader = shader, Color = color.ToOpaqueColor() }],
            position = new Vector3(cx, y, cz), rotation = Quaternion.Identity, scale = new Vector3(sx, 1f, sz),
            colliderType = CustomColliderType.Box, colliderSize = new Vector3(1f, 0f, 1f),
        });
    }

    private void Ground()
    {
        var t = _spec.Theme;
        // Reaches 1.6 times the city's size and lies lowest, so the edge of the streets still has
        // ground beyond it. The layers above are stacked in small height steps to keep overlapping
        // tiles from flickering: roads at 0 and 0.005, pavement at 0.01, parks and plazas at 0.02.
        Tile("Ground", 0f, 0f, _sizeX * 1.6f, _sizeZ * 1.6f, -0.02f, t.Ground);
        for (var i = 0; i <= _spec.BlocksX; i++) Tile($"Street_x{i}", _x0 + Street / 2f + i * BlockSpan, 0f, Street, _sizeZ, 0f, t.Road);
        // Raised by 0.005 because these streets cross the ones above at every junction, where two
        // tiles at equal height would flicker.
        for (var j = 0; j <= _spec.BlocksZ; j++) Tile($"Street_z{j}", 0f, _z0 + Street / 2f + j * BlockSpan, _sizeX, Street, 0.005f, t.Road);
    }

    /// <summary>
    /// One unit larger than the lot, so a strip half a unit wide shows on each side. The walkers'
    /// paths use that strip.
    /// </summary>
    private void Sidewalk(float bx, float bz) => Tile($"Pavement_{bx}_{bz}", bx + LotSize / 2f, bz + LotSize / 2f, LotSize + 1f, LotSize + 1f, 0.01f, _spec.Theme.Pavement);

    /// <summary>
    /// Finds or creates the group of an asset, so that buildings of one kind share their data and
    /// differ only in their placements.
    /// </summary>
    private StructureGroup Group(StructureInfo s)
    {
        if (_groups.TryGetValue(s.Asset, out var g)) return g;
        g = new StructureGroup { groupKey = s.Asset.Name, structureData = s.Asset, blockSize = s.BlockSize, width = s.W, height = s.H, depth = s.D };
        _groups.Add(s.Asset, g);
        return g;
    }

    private void Buildings(float bx, float bz)
    {
        // Repeated entries act as weights: two and four lots are listed twice, one lot once. The
        // lots then measure 16 × 16, 8 × 16 or 16 × 8, and 8 × 8.
        var lots = _rng.Pick([1, 2, 2, 4, 4]);
        var (nx, nz) = lots switch { 1 => (1, 1), 2 => _rng.Chance(0.5f) ? (2, 1) : (1, 2), _ => (2, 2) };
        float lx = LotSize / nx, lz = LotSize / nz;
        for (var a = 0; a < nx; a++)
            for (var b = 0; b < nz; b++)
            {
                var centre = new Vector3(bx + lx * (a + 0.5f), 0f, bz + lz * (b + 0.5f));
                // The second chance is only drawn when the first fails, so about 30% get a quarter
                // turn, 21% a half turn and 49% none.
                var turn = _rng.Chance(0.3f) ? 2 : _rng.Chance(0.3f) ? 4 : 0;
                // Keeps half a unit free on each side, so neighbouring buildings stand at least
                // one unit apart.
                var room = new Vector2(lx - 1f, lz - 1f);
                // A quarter turn swaps a building's width and depth, so the room is swapped before
                // comparing footprints. A lot of 8 × 16 offers 7 × 15 unturned and 15 × 7 turned.
                if (turn == 2) room = new Vector2(room.Y, room.X);

                var left = _spec.BlockBudget - _blocks;
                // The order of the tests matters: voxel-only levels do not draw here at all.
                if (!_spec.VoxelOnly && _rng.Chance(_spec.HybridShare))
                {
                    // Hybrids are charged by their full voxel count, voxel buildings below only by
                    // their surface voxels.
                    var fitting = _ta.Hybrids.Where(hy => hy.Footprint.X <= room.X && hy.Footprint.Y <= room.Y && hy.Asset.voxels.Length <= left).ToList();
                    if (fitting.Count > 0)
                    {
                        var hy = _rng.Pick(fitting);
                        // Half the footprint's diagonal is a margin that holds for any turn. A
                        // building too near the edge leaves its lot empty and costs no budget.
                        if (!Inside(centre, Radius(hy.Footprint))) continue;
                        _blocks += hy.Asset.voxels.Length;
                        _map.hybridBuildings.Add(new HybridPlacement
                        {
                            data = hy.Asset, position = centre, rotation = YawSteps(turn), scale = Vector3.One,
                            overrideCollapsePercent = _rng.Chance(0.3f) ? 0.4f : -1f, overrideWaveDelay = _rng.Chance(0.3f) ? 0.03f : -1f,
                            multiExp = _rng.Chance(0.25f) ? 0.5f : 1f,
                        });
                        continue;
                    }
                }

                var candidates = _ta.Buildings.Where(st => st.Footprint.X <= room.X && st.Footprint.Y <= room.Y && Surface(st) <= left).ToList();
                // Reached when no footprint fits or the budget is nearly spent; small props fill
                // the lot so that it does not stay bare.
                if (candidates.Count == 0)
                {
                    Prop("planter", centre, turn);
                    Prop("bench", centre + new Vector3(0f, 0f, 1.5f), 0);
                    continue;
                }
                // The taller half of the candidates, rounded down but at least one: five
                // candidates give two, one gives one.
                var tall = candidates.OrderByDescending(st => st.H).Take(Math.Max(1, candidates.Count / 2)).ToList();
                var pick = _rng.Chance(_spec.TallShare) ? _rng.Pick(tall) : _rng.Pick(candidates);
                if (!Inside(centre, Radius(pick.Footprint))) continue;
                _blocks += Surface(pick);
                Group(pick).placements.Add(new StructurePlacement { position = centre, rotation = YawSteps(turn) });
            }
    }

    /// <summary>
    /// Remembers the count per asset, since every lot asks for it again for each building it
    /// considers.
    /// </summary>
    private int Surface(StructureInfo s)
    {
        if (!_surface.TryGetValue(s.Asset, out var n)) _surface[s.Asset] = n = MapTotals.SurfaceVoxels(s.Asset.voxels);
        return n;
    }

    private static float Radius(Vector2 footprint) => footprint.Length() / 2f;

    private void Plaza(float bx, float bz)
    {
        var centre = new Vector3(bx + LotSize / 2f, 0f, bz + LotSize / 2f);
        Tile($"Plaza_{bx}_{bz}", centre.X, centre.Z, LotSize, LotSize, 0.02f, VoxelGrid.Lighten(_spec.Theme.Pavement, 25));
        if (_spec.EndObject == EndObjectKind.Voxel)
            Group(_ta.Monument).placements.Add(new StructurePlacement { position = centre, rotation = Quaternion.Identity, isTriggerEndObject = true });
        else
            _map.hybridBuildings.Add(new HybridPlacement
            {
                data = _ta.HybridMonument.Asset, position = centre, rotation = Quaternion.Identity, scale = Vector3.One, isTriggerEndObject = true,
                overrideCollapsePercent = 0.8f, overrideWaveDelay = -1f,
            });
        // Eight figures fill the ring exactly, one per direction. The radius of 9 puts those on
        // the axes just past the lot's half width of 8.
        Figures(centre, 9f, 8, faceCenter: true);
    }

    private void Park(float bx, float bz)
    {
        var centre = new Vector3(bx + LotSize / 2f, 0f, bz + LotSize / 2f);
        Tile($"Park_{bx}_{bz}", centre.X, centre.Z, LotSize, LotSize, 0.02f, _spec.Theme.Park);
        foreach (var p in GridSpawnerCenter.CellPositions(centre, 3, 3, 5.5f, 5.5f))
            if ((p - centre).LengthSquared() > 1f) Prop("tree", p, _rng.Next(8));
        Prop("bench", centre + new Vector3(0f, 0f, -3f), 0);
        Prop("bench", centre + new Vector3(0f, 0f, 3f), 4);
        Prop("planter", centre + new Vector3(3f, 0f, 0f), 2);
        Figures(centre, 2.2f, _rng.Range(4, 8), faceCenter: _rng.Chance(0.5f));
    }

    /// <summary>
    /// Drops the prop silently when it would stand within one unit of the edge, so callers may ask
    /// for spots outside the bounds.
    /// </summary>
    private void Prop(string kind, Vector3 at, int yawSteps, bool eatable = true)
    {
        if (!Inside(at, 1f)) return;
        var p = _lib.Props[kind];
        _map.groundMeshes.Add(Piece(p, at, YawSteps(yawSteps), eatable));
    }

    /// <summary>
    /// Turns a prop kind into a map piece at a place. Callers add the animation, path or highlight
    /// settings to the result before putting it on the map.
    /// </summary>
    private GroundMeshData Piece(PropKind p, Vector3 at, Quaternion rot, bool eatable) => new()
    {
        name = p.Name, mesh = p.Mesh, materials = Library.Materials(Library.PropShader),
        position = at, rotation = rot, scale = Vector3.One, isEatable = eatable, xpValue = p.Xp, collectType = p.Collect,
        colliderType = p.Collider, colliderCenter = p.ColliderCenter, colliderSize = p.ColliderSize,
        colliderRadius = p.ColliderRadius, colliderHeight = p.ColliderHeight, colliderDirection = p.ColliderDirection,
    };

    /// <summary>A group of figures on a ring (the figure pattern's ring shape), each kept as an animated model.</summary>
    private void Figures(Vector3 centre, float radius, int count, bool faceCenter)
    {
        for (var k = 0; k < count; k++)
        {
            // Directions repeat after eight, so a ninth figure would stand on the first one.
            // Callers ask for at most eight.
            var dir = Ring8[k % 8];
            var at = centre + new Vector3(Q(dir.X * radius), 0f, Q(dir.Y * radius));
            // facing the centre: the ring direction turned by half a circle, in eighths
            var yaw = faceCenter ? (2 - (k % 8) + 4 + 8) % 8 : _rng.Next(8);
            Figure(at, yaw, path: null);
        }
    }

    /// <summary>
    /// A null path makes a standing figure with the figure animator; otherwise it walks the path
    /// with the walker animator. The bounds check comes before the draw, so a dropped figure does
    /// not use one.
    /// </summary>
    private void Figure(Vector3 at, int yaw, List<Vector3>? path, int group = 0)
    {
        if (!Inside(at, 1f)) return;
        var woman = _rng.Chance(0.5f);
        var piece = Piece(_lib.Props[woman ? "woman" : "man"], at, YawSteps(yaw), eatable: true);
        piece.animatedTemplate = woman ? _lib.WomanModel : _lib.ManModel;
        piece.animatorSO = path is null ? _lib.FigureAnimator : _lib.WalkerAnimator;
        piece.animatorFallingBoolName = "IsFalling";
        piece.playFallStartSound = true;
        piece.fallStartSound = woman ? NPCType.Woman : NPCType.Man;
        if (path is not null)
        {
            piece.pathPoints = path;
            piece.moveSpeed = 1.2f;
            piece.pathGroupId = group;
        }
        _map.groundMeshes.Add(piece);
    }


    /// <summary>
    /// Starts at yaw 2, facing +X, the way the pavement path first runs.
    /// </summary>
    private void Dog(Vector3 at, List<Vector3> path, int group)
    {
        if (!Inside(at, 1f)) return;
        var piece = Piece(_lib.Props["dog"], at, YawSteps(2), eatable: true);
        piece.animatedTemplate = _lib.DogModel;
        piece.animatorSO = _lib.WalkerAnimator;
        piece.animatorFallingBoolName = "IsFalling";
        piece.playFallStartSound = true;
        piece.fallStartSound = NPCType.Object;
        piece.pathPoints = path;
        piece.moveSpeed = 1.2f;
        piece.pathGroupId = group;
        _map.groundMeshes.Add(piece);
    }

    private void Traffic()
    {
        var s = _spec;
        // cars looping round some blocks on the street centre lines
        var loops = Math.Max(1, s.BlocksX * s.BlocksZ / 3);
        for (var k = 0; k < loops; k++)
        {
            var i = _rng.Next(s.BlocksX);
            var j = _rng.Next(s.BlocksZ);
            var (bx, bz) = BlockMin(i, j);
            // Half a street beyond the lot on every side. For the lot from -30 to -14 that is -33
            // to -11, the centre lines of the two streets beside it.
            float xa = bx - Street / 2f, xb = bx + LotSize + Street / 2f, za = bz - Street / 2f, zb = bz + LotSize + Street / 2f;
            var corners = new List<Vector3> { new(xa, 0f, za), new(xa, 0f, zb), new(xb, 0f, zb), new(xb, 0f, za) };
            if (corners.Any(p => !Inside(p, 2f))) continue;
            var path = SplineHelper.ExpandPath(corners, SplineMode.Loop);
            var cars = _rng.Range(1, 2);
            for (var n = 0; n < cars; n++)
            {
                var seg = n * 2; // opposite sides of the loop
                // Starts the car midway along its side. This relies on the expanded path still
                // beginning with the four corners in the order above.
                var at = (path[seg] + path[seg + 1]) / 2f;
                var kind = _rng.Chance(0.5f) ? "car" : "taxi";
                // The first side runs towards +Z, which is yaw 0, and the side from the third
                // corner to the fourth runs towards -Z, which is yaw 4.
                var piece = Piece(_lib.Props[kind], at, YawSteps(seg switch { 0 => 0, 2 => 4, _ => 0 }), eatable: true);
                piece.animatedTemplate = _lib.CarModel;
                piece.animatorSO = _lib.VehicleAnimator;
                piece.playFallStartSound = true;
                piece.fallStartSound = NPCType.Object;
                piece.pathPoints = path;
                piece.moveSpeed = _rng.Range(3f, 5f);
                // The second car on loop k gets 7000 + k. Paired walkers count from 9000, so the
                // two ranges stay apart for any city with fewer than 2000 loops.
                piece.pathGroupId = n == 0 ? 0 : 7000 + k;
                _map.groundMeshes.Add(piece);
            }
        }

        // a bus of blocks on the ring road, and a tram of columns running up and down one street
        var ring = new List<Vector3>
        {
            new(_x0 + Street / 2f, 0f, _z0 + Street / 2f), new(_x0 + Street / 2f, 0f, -_z0 - Street / 2f),
            new(-_x0 - Street / 2f, 0f, -_z0 - Street / 2f), new(-_x0 - Street / 2f, 0f, _z0 + Street / 2f),
        };
        // The ring follows the outermost streets, so a circular bound rules it out: in a 3 by 3
        // city its corners lie about 46.7 from the centre, while the radius is 34.56.
        if (!s.VoxelOnly && ring.All(p => Inside(p, 2f)))
        {
            var path = SplineHelper.ExpandPath(ring, SplineMode.Loop);
            Group(_ta.Bus).placements.Add(new StructurePlacement { position = path[0], rotation = YawSteps(0), isMoving = true, moveSpeed = 3f, pathPoints = path });
        }
        // Centre line of the middle street along Z, found by integer division: with three blocks
        // it is -36 + 3 + 22 = -11.
        var street = _x0 + Street / 2f + (s.BlocksX / 2) * BlockSpan;
        var line = new List<Vector3> { new(street, 0f, _z0 + BlockSpan * 0.5f), new(street, 0f, -_z0 - BlockSpan * 0.5f) };
        // With one block along Z the line would only run from -3 to 3, so the tram needs at least
        // two; there it runs from -14 to 14.
        if (!s.VoxelOnly && s.BlocksZ >= 2 && line.All(p => Inside(p, 3f)))
        {
            var path = SplineHelper.ExpandPath(line, SplineMode.PingPong);
            _map.hybridBuildings.Add(new HybridPlacement
            {
                data = _ta.Tram.Asset, position = (line[0] + line[1]) / 2f, rotation = Quaternion.Identity, scale = Vector3.One,
                isMoving = true, moveSpeed = 2.5f, pathPoints = path, overrideWaveDelay = 0.01f,
                animatedTemplate = _ta.TramModel, playFallStartSound = true, fallStartSound = NPCType.Object,
                animatorSO = _lib.VehicleAnimator, animatorFallingBoolName = "IsFalling",
            });
        }

        // people walking to and fro along the pavements, a pair sharing one path group
        var walkers = Math.Max(2, s.BlocksX * s.BlocksZ / 2);
        for (var k = 0; k < walkers; k++)
        {
            var (bx, bz) = BlockMin(_rng.Next(s.BlocksX), _rng.Next(s.BlocksZ));
            // 0.2 outside the lot, on the half unit of pavement that shows there.
            var z = bz - 0.2f;
            // The middle point is there for the second walker of a pair, who starts on it while
            // the first starts at the end.
            var walk = new List<Vector3> { new(bx + 1f, 0f, z), new(bx + LotSize / 2f, 0f, z), new(bx + LotSize - 1f, 0f, z) };
            if (walk.Any(p => !Inside(p, 1f))) continue;
            var path = SplineHelper.ExpandPath(walk, SplineMode.PingPong);
            // Even k sends out a single walker in group 0. Odd k sends out two in group 9000 + k:
            // for k = 3 both get 9003, and so does the dog that joins them.
            Figure(walk[0], 2, path, group: k % 2 == 0 ? 0 : 9000 + k);
            if (k % 2 == 1) Figure(walk[1], 2, path, group: 9000 + k);
            // some walk a dog, a little ahead of them (the opening levels keep their walkers alone)
            if (!s.VoxelOnly && k % 3 == 0) Dog(walk[0] + new Vector3(1.2f, 0f, 0f), path, group: k % 2 == 0 ? 0 : 9000 + k);
        }
    }

    private void Collectables()
    {
        var spots = new List<Vector3>();
        for (var i = 0; i < _spec.BlocksX; i++)
            for (var j = 0; j < _spec.BlocksZ; j++)
            {
                var (bx, bz) = BlockMin(i, j);
                for (var k = 0; k < 6; k++)
                {
                    // Even k lies 2 units before the lot and odd k 2 units beyond it: -2 + 16 + 4
                    // = 18 from its corner. That keeps the pieces clear of the buildings. Both
                    // draws and rounding happen before the bounds check, so a dropped spot still
                    // uses its draw.
                    var p = new Vector3(Q(bx + _rng.Range(-1.5f, LotSize + 1.5f)), 0f, Q(bz - 2f + (k % 2) * (LotSize + 4f)));
                    if (Inside(p, 1.5f)) spots.Add(p);
                }
            }
        // After the shuffle spots are handed out in order through the index at, so no spot is used
        // twice.
        _rng.Shuffle(spots);
        var at = 0;
        if (_spec.Win == LevelWinRequire.Collect)
        {
            foreach (var (type, count) in _spec.Collect)
                for (var n = 0; n < count + 3 && at < spots.Count; n++)
                {
                    var piece = Piece(_lib.Collectables[type], spots[at++], YawSteps(_rng.Next(8)), eatable: true);
                    piece.isCollectOnly = true;
                    piece.isShowHighlight = true;
                    piece.highlightOffset = new Vector3(0f, 1.2f, 0f);
                    piece.highlightScale = 1.5f;
                    _map.groundMeshes.Add(piece);
                }
        }
        // bonus fruit and props along the pavements in every level
        var extras = Math.Min(spots.Count - at, _spec.BlocksX * _spec.BlocksZ * 3);
        for (var n = 0; n < extras; n++)
        {
            var p = spots[at++];
            // Every fifth extra is a collectable, taken in turn from the theme's list: n = 0, 5
            // and 10 give its entries 0, 1 and 2, wrapping round at the end.
            if (n % 5 == 0) _map.groundMeshes.Add(Piece(_lib.Collectables[_spec.Theme.Collect[n / 5 % _spec.Theme.Collect.Length]], p, YawSteps(0), eatable: true));
            else Prop(_rng.Pick(["hydrant", "cone", "crate", "barrel", "planter"]), p, _rng.Next(8));
        }
    }

    private void Decor()
    {
        for (var i = 0; i <= _spec.BlocksX; i++)
            for (var j = 0; j <= _spec.BlocksZ; j++)
            {
                // 0.8 short of the lot's corner on both axes, which is just off the pavement's
                // half unit edge.
                var p = new Vector3(_x0 + Street + i * BlockSpan - 0.8f, 0f, _z0 + Street + j * BlockSpan - 0.8f);
                if (Inside(p, 0.5f)) _map.spawnObjects.Add(new SpawnObjectData { objectTemplate = _lib.LampModel, position = p, rotation = Quaternion.Identity, scale = Vector3.One });
            }
        // Each cloud is higher and larger than the last: heights 38, 42 and 46 with scales 1.5, 2
        // and 2.5. Differing heights keep them from cutting into one another at the same level.
        for (var k = 0; k < 3; k++)
            _map.spawnObjects.Add(new SpawnObjectData
            {
                objectTemplate = _lib.CloudModel, rotation = YawSteps(k * 3), scale = new Vector3(1.5f + k * 0.5f),
                position = new Vector3(Q(_rng.Range(_x0, -_x0)), 38f + 4f * k, Q(_rng.Range(_z0, -_z0))),
            });
        _map.spawnObjects.Add(new SpawnObjectData { objectTemplate = _lib.BalloonModel, position = new Vector3(_x0 + 2f, 0f, _z0 + 2f), rotation = Quaternion.Identity, scale = Vector3.One });
        _map.spawnObjects.Add(new SpawnObjectData { objectTemplate = _lib.FlagModel, position = new Vector3(-_x0 - 2f, 0f, _z0 + 2f), rotation = YawSteps(6), scale = Vector3.One });
    }

    private void SpawnPoints()
    {
        var crossings = new List<Vector3>();
        for (var i = 0; i <= _spec.BlocksX; i++)
            for (var j = 0; j <= _spec.BlocksZ; j++)
            {
                var p = new Vector3(_x0 + Street / 2f + i * BlockSpan, 0f, _z0 + Street / 2f + j * BlockSpan);
                // The margin of 3 is half a street's width.
                if (Inside(p, 3f)) crossings.Add(p);
                // half-way along the street to the next crossing
                var along = p + new Vector3(0f, 0f, BlockSpan / 2f);
                // The last row has no next crossing, so it adds no half-way point.
                if (j < _spec.BlocksZ && Inside(along, 3f)) crossings.Add(along);
            }
        // a level never starts with the hole under a building, a bus or a lamp
        var obstacles = SpawnClearance.Obstacles(_map, _groups.Values);
        var reach = SpawnClearance.StartReach(_map);
        // Nearest to the city's centre first. Symmetric crossings are equally far away, so X and
        // then Z settle the order the same way on every run.
        crossings = crossings.Where(p => SpawnClearance.Blocker(obstacles, p, reach) is null)
            .OrderBy(p => p.LengthSquared()).ThenBy(p => p.X).ThenBy(p => p.Z).ToList();
        var mode = _map.CurrentMapGameMode;
        var other = mode == MapGameMode.Collect ? MapGameMode.DM100 : MapGameMode.Collect;
        // Two points for the map's own mode, one for any mode and one for a different mode. When
        // fewer crossings are free, the later entries are the ones left out.
        var modes = new[] { mode, mode, MapGameMode.Any, other };
        for (var k = 0; k < modes.Length && k < crossings.Count; k++)
            _map.spawnPoints.Add(new SpawnPoint(crossings[k], 45f * _rng.Next(8), k == 1 ? 0f : k == 2 ? 55f : -1f, modes[k]));
        // The crossing nearest the centre, which is also the first spawn point.
        _map.playerSpawnPosition = crossings[0];
    }
}
