/*
 * Loads the generated assets of one content folder through the engine's own loader and gathers
 * each inconsistency it finds as a line of text, rather than stopping at the first. Run points the
 * engine's global content root at that folder, lets one Checker work through it, and puts the old
 * root back even when a check throws. The Checker first loads the catalogue into a dictionary, and
 * the later passes read only from there: single assets, then maps, then the level list. Because
 * the content root and the asset cache are global, two runs must not overlap, nor may other code
 * load content during a run.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Town;
using Zembrook.Town.Authoring;

namespace Zembrook.ContentTool;

/// <summary>
/// Re-reads every generated asset through the game's own loaders and decoders and checks what a broken asset would
/// break in play: packed voxels that do not round-trip, unsorted or scattered columns, meshes off the column grid,
/// rotations that are not unit quaternions, paths that cannot be followed, names the level list cannot match,
/// bounds and spawn points that disagree, and totals that are not what the game would award.
/// </summary>
public static class Validator
{
    /// <summary>
    /// The result of one run. The Checker fills it as it goes, and an empty Errors list is what
    /// marks the content as valid; the counters are for information only.
    /// </summary>
    public sealed class Report
    {
        public readonly List<string> Errors = new();
        public int Assets, Maps, Levels;
        /// <summary>
        /// The block count of the largest single map, not a sum over the maps.
        /// </summary>
        public long Blocks;
        public string Summary => $"{Assets} assets, {Levels} levels, {Maps} maps, largest {Blocks} blocks: {(Errors.Count == 0 ? "valid" : Errors.Count + " problem(s)")}";
    }

    /// <summary>
    /// Gives the type to load for a catalogue key; the first entry whose prefix the key starts with
    /// wins. The trailing slash matters: it keeps "HybridColumns/x" from matching "Hybrid/". A new
    /// kind of generated asset needs an entry here, or its keys are reported as having no asset
    /// kind.
    /// </summary>
    private static readonly (string prefix, Type type)[] Kinds =
    [
        ("Maps/", typeof(MapDataSO)), ("Structures/", typeof(StructureDataSO)), ("HybridColumns/", typeof(HybridColumnDataSO)),
        ("Hybrid/", typeof(HybridBuildingDataSO)), ("Meshes/", typeof(MeshData)), ("Models/", typeof(ModelSO)), ("Animators/", typeof(AnimatorSO)),
        ("HoleLevels/", typeof(HoleLevelConfigSO)), ("Collapse/", typeof(BuildingCollapseConfigSO)), ("Collect/", typeof(CollectDefinitionSO)),
        ("LevelList", typeof(LevelListSO)), ("RewardSettings", typeof(RewardSettingsSO)), (GeneralGameConfig.SettingsKey, typeof(GeneralGameConfigSO)),
        (Zembrook.Simulation.BotMovementConfigSO.SettingsKey, typeof(Zembrook.Simulation.BotMovementConfigSO)), ("Textures/", typeof(TextureDataSO)),
    ];

    /// <summary>
    /// Checks one content folder and returns what was found. Content problems end up in the report,
    /// while unexpected exceptions still reach the caller, after the finally block has restored the
    /// global state.
    /// </summary>
    public static Report Run(string contentRoot)
    {
        var previous = Resources.ContentRoot;
        Resources.ContentRoot = contentRoot;
        ContentCatalogue.Reload();
        // Assets held from the previous root are let go first, so that the checks read the folder
        // under test.
        ContentAssets.ReleaseAll();
        try
        {
            var report = new Report();
            new Checker(report, contentRoot).All();
            return report;
        }
        finally
        {
            // The order mirrors the setup: the checked assets are released, the root goes back,
            // and only then is the catalogue read again, so that it describes the restored root.
            ContentAssets.ReleaseAll();
            Resources.ContentRoot = previous;
            ContentCatalogue.Reload();
        }
    }

    private sealed class Checker(Report report, string root)
    {
        /// <summary>
        /// Catalogue key to loaded asset, filled only by Catalogue. An asset that failed to load is
        /// absent, so later passes skip it instead of reporting follow-up errors on its contents.
        /// </summary>
        private readonly Dictionary<string, ConfigAsset> _loaded = new(StringComparer.Ordinal);

        /// <summary>
        /// Only records the problem and returns. Each caller decides whether it can go on, and
        /// leaves with return, continue or break where later checks would rest on the broken value.
        /// </summary>
        private void Fail(string where, string what) => report.Errors.Add($"{where}: {what}");

        public void All()
        {
            // Has to come first, since the loops below and LevelList see only what it put into
            // _loaded.
            Catalogue();
            // Kinds without a case here, such as models and textures, are tested only by having
            // loaded.
            foreach (var (key, asset) in _loaded)
                switch (asset)
                {
                    case StructureDataSO s: Structure(key, s); break;
                    case HybridColumnDataSO c: Columns(key, c.columns, c.voxels, c.packedData); break;
                    case HybridBuildingDataSO h: Hybrid(key, h); break;
                    // Check returns null for a sound mesh and otherwise the text of the problem.
                    case MeshData m: if (m.Check() is { } e) Fail(key, e); break;
                    case HoleLevelConfigSO t: HoleTable(key, t); break;
                    case BuildingCollapseConfigSO b:
                        if (b.collapsePercent is <= 0f or > 1f || b.waveDelayPerColumn < 0f) Fail(key, "collapse share must be in (0, 1] and the wave delay not negative");
                        break;
                }
            // Maps wait for a second pass, so problems in the assets they use are listed before
            // problems in the maps themselves.
            foreach (var (key, asset) in _loaded)
                if (asset is MapDataSO map) Map(key, map);
            LevelList();
        }

        /// <summary>
        /// Compares catalogue and disk in both directions: each generated entry must load as its
        /// kind, and each file under the levels folder must have an entry.
        /// </summary>
        private void Catalogue()
        {
            var entries = ContentCatalogue.Entries;
            // Paths relative to the root with ".json" added, the same form the disk scan below
            // builds. A path goes in before its asset is loaded, so a file that fails to load is
            // not also reported as uncatalogued.
            var listed = new HashSet<string>(StringComparer.Ordinal);
            // other catalogue files (shaders, popups...) belong to others; the level set is what lives under Levels/
            foreach (var (key, path) in entries.Where(e => ContentSet.IsGenerated(e.Value + ".json")).OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                listed.Add(path + ".json");
                // With no match, FirstOrDefault yields a default tuple whose type is null, which
                // the next line turns into an error.
                var kind = Kinds.FirstOrDefault(k => key.StartsWith(k.prefix, StringComparison.Ordinal)).type;
                if (kind is null) { Fail(key, "no asset kind for this key"); continue; }
                try
                {
                    // Load is generic and the type is known only at run time, so the method is
                    // closed over it by reflection.
                    var load = typeof(ContentAssets).GetMethod(nameof(ContentAssets.Load))!.MakeGenericMethod(kind);
                    _loaded[key] = (ConfigAsset)load.Invoke(null, [key])!;
                    report.Assets++;
                }
                catch (System.Reflection.TargetInvocationException e) when (e.InnerException is ContentLoadException c)
                {
                    // Reflection wraps whatever Load throws, so the real cause is the inner
                    // exception. Only a ContentLoadException counts as a content problem; any
                    // other failure ends the run.
                    Fail(key, c.Message);
                }
            }
            var levels = System.IO.Path.Combine(root, ContentSet.LevelsFolder);
            if (Directory.Exists(levels))
                foreach (var f in Directory.GetFiles(levels, "*", SearchOption.AllDirectories))
                {
                    // Windows separators become '/', since the two paths are compared as exact
                    // strings. Listed paths all end in ".json", so a file with another extension
                    // in this folder is reported too.
                    var rel = System.IO.Path.GetRelativePath(root, f).Replace('\\', '/');
                    if (!listed.Contains(rel)) Fail(rel, "file is not in the catalogue");
                }
        }

        /// <summary>
        /// Packs the decoded voxels again and compares the result with the stored bytes, then looks
        /// for two voxels in one cell.
        /// </summary>
        private void Structure(string key, StructureDataSO s)
        {
            if (s.voxels.Count == 0) { Fail(key, "structure has no voxels"); return; }
            byte[] again;
            try { again = VoxelPacker.PackVoxelList(s.voxels, key); }
            catch (VoxelFormatException e) { Fail(key, e.Message); return; }
            // The comparison is byte for byte, so stored data that decodes to the right voxels but
            // is encoded differently from the packer's output also fails.
            if (!again.AsSpan().SequenceEqual(s.packedVoxels)) Fail(key, "packed voxels do not survive a round trip");
            var seen = new HashSet<Int3>();
            foreach (var v in s.voxels)
                if (!seen.Add(v.Position)) { Fail(key, $"voxel {v.Position} is listed twice"); break; }
        }

        /// <summary>
        /// Checks that the columns divide the voxel array without gaps or overlaps. It serves both
        /// shared column assets and buildings that keep their own columns; the round trip is
        /// skipped when packed is null.
        /// </summary>
        private void Columns(string key, ColumnData[] columns, VoxelData[] voxels, byte[]? packed)
        {
            if (columns.Length == 0) { Fail(key, "hybrid data has no columns"); return; }
            if (!ColumnLookup.IsSorted(columns)) Fail(key, "columns are not sorted by x, then z");
            // The start index the next column must have. Columns of 3 and 2 voxels must start at 0
            // and 3, which leaves next at 5, and that must equal the number of voxels.
            var next = 0;
            foreach (var c in columns)
            {
                // Leaves at once, because the loop below would index the voxels with this range.
                if (c.StartIndex != next || c.Count <= 0 || c.StartIndex + c.Count > voxels.Length) { Fail(key, $"column {c.ColumnKey} range {c.StartIndex}+{c.Count} is not contiguous"); return; }
                next += c.Count;
                for (var i = c.StartIndex; i < c.StartIndex + c.Count; i++)
                {
                    var p = voxels[i].Position;
                    // A column key is two-dimensional: its Y holds the grid's Z.
                    if (p.X != c.ColumnKey.X || p.Z != c.ColumnKey.Y) { Fail(key, $"voxel {p} lies outside its column {c.ColumnKey}"); return; }
                    // Heights must rise strictly. 0, 1, 3 passes, since gaps are allowed, while 0,
                    // 1, 1 fails, so a doubled voxel is caught here as well.
                    if (i > c.StartIndex && voxels[i - 1].Position.Y >= p.Y) { Fail(key, $"column {c.ColumnKey} is not sorted by height"); return; }
                }
                if (ColumnLookup.FindColumnIndex(columns, c.ColumnKey) < 0) Fail(key, $"column {c.ColumnKey} cannot be found by its key");
            }
            if (next != voxels.Length) Fail(key, "voxels outside every column");
            if (packed is not null && !VoxelPacker.Pack(columns, voxels, key).AsSpan().SequenceEqual(packed)) Fail(key, "packed columns do not survive a round trip");
        }

        /// <summary>
        /// Checks a building's own data, then that its mesh and its voxel columns describe the same
        /// volume in grid space.
        /// </summary>
        private void Hybrid(string key, HybridBuildingDataSO h)
        {
            // Shared columns are checked under their own catalogue key, so here it only matters
            // that the building does not carry a second packed copy.
            if (h.sharedColumnData is null) Columns(key, h._columns, h._voxels, h._packedData);
            else if (h._packedData is { Length: > 0 }) Fail(key, "a building with shared columns keeps its own packed columns too");
            if (h.blockSize <= 0f || h.spawnBlockSize <= 0f) Fail(key, "block sizes must be positive");
            if (!Unit(h.meshLocalRotation)) Fail(key, "mesh rotation is not a unit quaternion");
            var mesh = h.voxelizedMesh;
            if (mesh is null || mesh.VertexCount == 0) { Fail(key, "hybrid building has no mesh"); return; }
            if (h.baseTexture is not null && mesh.Uvs.Length == 0) Fail(key, "a building with a base texture has a mesh without texture coordinates");
            var cols = h.columns;
            // Without columns the minima and maxima below would keep their starting values and the
            // comparison would mean nothing.
            if (cols.Length == 0) return;
            // the mesh, taken into the voxel grid, must cover exactly the cells of the columns, so the mask lines up
            int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
            foreach (var c in cols) { minX = Math.Min(minX, c.ColumnKey.X); maxX = Math.Max(maxX, c.ColumnKey.X); minZ = Math.Min(minZ, c.ColumnKey.Y); maxZ = Math.Max(maxZ, c.ColumnKey.Y); }
            foreach (var v in h.voxels) { minY = Math.Min(minY, v.Position.Y); maxY = Math.Max(maxY, v.Position.Y); }
            var gmin = new Vector3(float.MaxValue);
            var gmax = new Vector3(float.MinValue);
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                // Takes each vertex from mesh space into grid space, where one unit is one voxel
                // cell.
                var g = Vector3.Transform(mesh.GetVertex(i), h.meshOSToVoxelMatrix);
                gmin = Vector3.Min(gmin, g);
                gmax = Vector3.Max(gmax, g);
            }
            // A cell reaches from its index to the index plus one, hence the + 1 on the upper
            // corner: cells 0 to 3 cover the grid from 0 to 4.
            var want = (new Vector3(minX, minY, minZ), new Vector3(maxX + 1, maxY + 1, maxZ + 1));
            if (Vector3.Distance(gmin, want.Item1) > 1e-3f || Vector3.Distance(gmax, want.Item2) > 1e-3f)
                Fail(key, $"mesh covers grid {gmin}..{gmax}, columns cover {want.Item1}..{want.Item2}");
            // the grid matrix must agree with the cells the column test uses: pivot + blockSize × key
            var corner = Vector3.Transform(h.localOffset, h.meshOSToVoxelMatrix);
            // The extent check above does not involve localOffset, so an offset that disagrees
            // with the matrix shows up only here.
            if (corner.Length() > 1e-3f) Fail(key, "mesh-to-grid matrix does not put the pivot at grid 0");
        }

        /// <summary>
        /// Each level must need at least as much experience and be at least as large as the one
        /// before; equal neighbours are allowed. The 0..1 range applies only when the thresholds
        /// are shares rather than absolute amounts.
        /// </summary>
        private void HoleTable(string key, HoleLevelConfigSO t)
        {
            if (t.Levels.Count == 0) { Fail(key, "hole level table is empty"); return; }
            for (var i = 1; i < t.Levels.Count; i++)
                if (t.Levels[i].requiredXPPercent < t.Levels[i - 1].requiredXPPercent || t.Levels[i].targetScale < t.Levels[i - 1].targetScale)
                    Fail(key, $"level {i} needs less or is smaller than level {i - 1}");
            if (!t.useAbsoluteXP && t.Levels.Any(l => l.requiredXPPercent is < 0f or > 1f)) Fail(key, "shares must lie in 0..1");
        }

        /// <summary>
        /// Accepts a length within 0.0001 of 1. An all-zero quaternion has length 0 and fails, and
        /// so does one containing NaN, because a comparison with NaN is false.
        /// </summary>
        private static bool Unit(Quaternion q) => MathF.Abs(q.Length() - 1f) < 1e-4f;

        /// <summary>
        /// Checks a map's own settings first, then its shape, placements and collapse tuning, and
        /// last compares its stored totals with freshly computed ones.
        /// </summary>
        private void Map(string key, MapDataSO m)
        {
            report.Maps++;
            if (m.mapName != ContentAssets.NameOf(key)) Fail(key, $"map name '{m.mapName}' differs from its key");
            // The last underscore splits base and mode: "City_DM100" gives "City" and "DM100". A
            // name with nothing before or after that underscore is rejected.
            var sep = m.mapName.LastIndexOf('_');
            if (sep <= 0 || sep == m.mapName.Length - 1) Fail(key, "map name is not <base>_<mode>");
            else if (m.WinCondition == LevelWinRequire.Collect)
            {
                if (!m.mapName.StartsWith("Collect", StringComparison.Ordinal)) Fail(key, "collect maps are named Collect...");
            }
            else
            {
                // Ignores case, unlike the check for collect maps, so a name starting with
                // "collect" in lower case is refused for both kinds.
                if (m.mapName.StartsWith("Collect", StringComparison.OrdinalIgnoreCase)) Fail(key, "only collect maps may be named Collect...");
                if (m.mapName[(sep + 1)..] != m.CurrentMapGameMode.ToString()) Fail(key, $"name says '{m.mapName[(sep + 1)..]}', the map plays {m.CurrentMapGameMode}");
            }

            if (m.TimeLimitSeconds <= 0f) Fail(key, "no time limit");
            if (m.HoleLevelConfig is null) Fail(key, "no hole level table");
            if (m.BuildingCollapseConfig is null) Fail(key, "no collapse tuning");
            // Both sides equal is the fault: global rewards on with custom ones present, or global
            // rewards off with none given.
            if (m.UseGlobalRewards == (m.CustomRewards.Count > 0)) Fail(key, "custom rewards must be given exactly when global rewards are off");
            if (m.CustomRewards.Any(r => r.amount <= 0 || string.IsNullOrEmpty(r.resourceId))) Fail(key, "a reward without an item or amount");
            switch (m.WinCondition)
            {
                case LevelWinRequire.DestroyMap or LevelWinRequire.DestroyMapWithEndObject when m.destroyMapPercent is <= 0f or > 1f:
                    Fail(key, "destroy share must lie in (0, 1]"); break;
                case LevelWinRequire.LastSurvival when m.BotConfigs.Count == 0:
                    Fail(key, "a survival level without bots cannot be won"); break;
            }
            // End objects may be voxel placements or hybrid buildings, so both are counted
            // together; an end-object level needs exactly one in total.
            var ends = m.structureGroups.Sum(g => g.placements.Count(p => p.isTriggerEndObject)) + m.hybridBuildings.Count(h => h.isTriggerEndObject);
            if (m.WinCondition == LevelWinRequire.DestroyMapWithEndObject && ends != 1) Fail(key, $"{ends} end objects in an end-object level");
            if (m.WinCondition == LevelWinRequire.DestroyMapWithEndObject && m.endObjectEatPercent is <= 0f or > 1f) Fail(key, "end object share must lie in (0, 1]");

            if (m.WinCondition == LevelWinRequire.Collect)
            {
                if (m.CollectRequirements.Count == 0) Fail(key, "collect level without goals");
                foreach (var r in m.CollectRequirements)
                {
                    if (r.CollectDefinition is null) { Fail(key, "collect goal without a definition"); continue; }
                    // Counts only eatable pieces of the wanted type, since a goal asking for more
                    // than the map holds could not be met.
                    var have = m.groundMeshes.Count(g => g.isEatable && g.collectType == r.CollectDefinition.CollectType);
                    if (have < r.Count) Fail(key, $"needs {r.Count} {r.CollectDefinition.CollectType}, the map has {have}");
                }
            }

            Bounds(key, m);
            Placements(key, m);
            CollapseVariety(key, m);

            // The stored totals are compared exactly, so a change to a map's contents needs its
            // totals written anew.
            var totals = MapTotals.Compute(m);
            if (totals.Blocks != m.totalBlockCount) Fail(key, $"totalBlockCount {m.totalBlockCount}, the map spawns {totals.Blocks}");
            if (totals.EatableGround != m.totalEatableGroundCount) Fail(key, $"totalEatableGroundCount {m.totalEatableGroundCount}, the map has {totals.EatableGround}");
            if (totals.Exp != m.totalExp) Fail(key, $"totalExp {m.totalExp}, the map awards {totals.Exp}");
            if (m.totalExp <= 0) Fail(key, "a map without experience");
            report.Blocks = Math.Max(report.Blocks, m.totalBlockCount);
        }

        /// <summary>A level's standing voxel buildings come down in different ways: by the level's tuning, by their own share, and all at once.</summary>
        private void CollapseVariety(string key, MapDataSO m)
        {
            var standing = m.structureGroups.SelectMany(g => g.placements).Where(p => !p.isMoving && !p.isTriggerEndObject).ToList();
            // Variety is asked only of maps with three or more standing buildings. One building
            // can meet two of the demands below: a share of 0.5 with a wave delay of 0 counts for
            // both the second and the third.
            if (standing.Count < 3) return;
            // A negative override means none is set, so both must be negative for the level's
            // tuning to apply in full.
            if (!standing.Any(p => p.overrideCollapsePercent < 0f && p.overrideWaveDelay < 0f)) Fail(key, "no voxel building collapses by the level's tuning");
            if (!standing.Any(p => p.overrideCollapsePercent >= 0f)) Fail(key, "no voxel building collapses by a share of its own");
            if (!standing.Any(p => p.overrideWaveDelay == 0f)) Fail(key, "no voxel building collapses all at once");
        }

        /// <summary>
        /// Checks that the playable shape is not empty, that the stored world bounds match it, and
        /// that each possible start lies inside it and clear of obstacles.
        /// </summary>
        private void Bounds(string key, MapDataSO m)
        {
            var shape = new BoundShape(m.boundType, m.boundPosition, m.boundRotation, m.boundRadius, m.boundWidth, m.boundHeight);
            // A circle is judged by its radius alone, other shapes by width and height.
            if (m.boundType == WorldBoundHelper.BoundType.Circle ? m.boundRadius <= 0f : m.boundWidth <= 0f || m.boundHeight <= 0f) Fail(key, "empty playable shape");
            if (!Unit(m.boundRotation)) Fail(key, "bound rotation is not a unit quaternion");
            shape.GetBounds(out var min, out var max);
            if (Vector2.Distance(min, m.worldBoundsMin) > 0.01f || Vector2.Distance(max, m.worldBoundsMax) > 0.01f)
                Fail(key, $"world bounds {m.worldBoundsMin}..{m.worldBoundsMax} differ from the shape's {min}..{max}");

            if (m.spawnPoints.Count == 0) Fail(key, "no spawn points");
            if (!m.spawnPoints.Any(p => p.GameMode == m.CurrentMapGameMode)) Fail(key, $"no spawn point for {m.CurrentMapGameMode}");
            foreach (var p in m.spawnPoints)
                if (!shape.Contains(p.Position, 0f)) Fail(key, $"spawn point {p.Position} lies outside the playable shape");
            if (!shape.Contains(m.playerSpawnPosition, 0f)) Fail(key, "fallback spawn position lies outside the playable shape");
            var obstacles = SpawnClearance.Obstacles(m);
            var reach = SpawnClearance.StartReach(m);
            // The fallback position is tested along with the spawn points; Distinct keeps a
            // position used twice from being reported twice.
            foreach (var at in m.spawnPoints.Select(p => p.Position).Append(m.playerSpawnPosition).Distinct())
                if (SpawnClearance.Blocker(obstacles, at, reach) is { } blocker) Fail(key, $"the hole would start at {at} under {blocker}");
        }

        /// <summary>
        /// Shared by voxel buildings, hybrid buildings and ground pieces. mustStartThere is true
        /// only for voxel buildings, which must stand exactly on the first point; the others may be
        /// placed anywhere along the path.
        /// </summary>
        private void CheckPath(string where, bool moving, List<Vector3> path, float speed, Vector3 position, bool mustStartThere, BoundShape shape)
        {
            // A leftover path on something that stands still is an error only for voxel buildings.
            if (!moving) { if (path.Count > 0 && mustStartThere) Fail(where, "a path on a building that does not move"); return; }
            if (path.Count < 2) { Fail(where, "moving without a path of two points"); return; }
            // Written as a negation so that a NaN speed fails too.
            if (!(speed >= 0.1f)) Fail(where, $"move speed {speed} is below the 0.1 floor");
            if (path[0] != path[^1] && !IsPingPong(path)) Fail(where, "path neither loops nor walks back to its start");
            foreach (var p in path)
                if (!shape.Contains(p, 0f)) { Fail(where, $"path point {p} lies outside the playable shape"); break; }
            if (mustStartThere && path[0] != position) Fail(where, "a moving voxel building must stand on its path's first point");
            if (!mustStartThere && DistanceToPath(position, path) > 0.01f) Fail(where, $"placed {DistanceToPath(position, path)} off its path");
        }

        /// <summary>
        /// True when the points read the same backwards, as in A, B, C, B, A. An even count is
        /// refused because it has no single turning point in the middle.
        /// </summary>
        private static bool IsPingPong(List<Vector3> p)
        {
            if (p.Count % 2 == 0) return false;
            for (var i = 0; i < p.Count / 2; i++) if (p[i] != p[^(i + 1)]) return false;
            return true;
        }

        /// <summary>
        /// Shortest distance from a point to the path's segments. It needs at least two points,
        /// which CheckPath ensures; with fewer it would return float.MaxValue.
        /// </summary>
        private static float DistanceToPath(Vector3 at, List<Vector3> path)
        {
            var best = float.MaxValue;
            for (var i = 0; i + 1 < path.Count; i++)
            {
                var d = path[i + 1] - path[i];
                // t is how far along the segment the nearest point lies, clamped to its ends. For
                // a segment from x = 0 to x = 4 and a point at x = 5, 20 / 16 = 1.25 becomes 1, so
                // the distance is 1. Two equal points give t = 0 instead of a division by zero.
                var t = d.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(at - path[i], d) / d.LengthSquared(), 0f, 1f) : 0f;
                best = MathF.Min(best, Vector3.Distance(at, path[i] + t * d));
            }
            return best;
        }

        /// <summary>
        /// Goes through everything the map places. An entry without its main asset is reported once
        /// and skipped; one with several other faults gets a line for each.
        /// </summary>
        private void Placements(string key, MapDataSO m)
        {
            var shape = new BoundShape(m.boundType, m.boundPosition, m.boundRotation, m.boundRadius, m.boundWidth, m.boundHeight);
            foreach (var g in m.structureGroups)
            {
                var where = $"{key} group '{g.groupKey}'";
                if (g.structureData is null) { Fail(where, "no structure"); continue; }
                if (g.blockSize <= 0f) Fail(where, "block size must be positive");
                foreach (var p in g.placements)
                {
                    if (!Unit(p.rotation)) Fail(where, "rotation is not a unit quaternion");
                    // -1 stands for no override; other negative values, such as -0.5, are errors,
                    // while 0 is a real share.
                    if (p.overrideCollapsePercent is not -1f and (< 0f or > 1f)) Fail(where, $"collapse share override {p.overrideCollapsePercent} is neither -1 nor a share");
                    // Has no upper limit, unlike the share. NaN is tested separately because it
                    // would slip through the comparison with 0.
                    if (p.overrideWaveDelay is not -1f and < 0f || float.IsNaN(p.overrideWaveDelay)) Fail(where, $"wave delay override {p.overrideWaveDelay} is neither -1 nor a delay");
                    if (!shape.Contains(p.position, 0f)) Fail(where, $"building at {p.position} stands outside the playable shape");
                    CheckPath(where, p.isMoving, p.pathPoints, p.moveSpeed, p.position, mustStartThere: true, shape);
                }
            }
            foreach (var h in m.hybridBuildings)
            {
                // The label is built before the null check below, hence the null-conditional
                // access.
                var where = $"{key} hybrid '{h.data?.Name}'";
                if (h.data is null) { Fail(where, "no data"); continue; }
                if (!Unit(h.rotation)) Fail(where, "rotation is not a unit quaternion");
                if (h.scale.X <= 0f) Fail(where, "scale must be positive");
                if (!shape.Contains(h.position, 0f)) Fail(where, $"building at {h.position} stands outside the playable shape");
                CheckPath(where, h.isMoving, h.pathPoints, h.moveSpeed, h.position, mustStartThere: false, shape);
                if (h.animatedTemplate is not null && !h.isMoving) Fail(where, "a companion model only shows on a moving building");
            }
            foreach (var g in m.groundMeshes)
            {
                var where = $"{key} piece '{g.name}'";
                if (g.mesh is null) { Fail(where, "no mesh"); continue; }
                if (!Unit(g.rotation)) Fail(where, "rotation is not a unit quaternion");
                if (g.materials.Count == 0 && g.animatedTemplate is null) Fail(where, "drawn without materials");
                if (g.isCollectOnly && !g.isEatable) Fail(where, "collect-only pieces must be eatable");
                if (g.collectType != CollectType.Default && !g.isEatable) Fail(where, "a collectable that cannot be eaten");
                if (g.isEatable && g.xpValue <= 0) Fail(where, "eatable piece worth nothing");
                if (g.isEatable && g.colliderType == CustomColliderType.Capsule && g.colliderDirection is < 0 or > 2) Fail(where, "capsule axis must be 0, 1 or 2");
                if (g.isEatable && !shape.Contains(g.position, 0f)) Fail(where, $"eatable piece at {g.position} lies outside the playable shape");
                // Ground pieces are checked as moving whenever they have path points, so moving is
                // passed as true.
                if (g.pathPoints.Count > 0)
                {
                    if (g.animatedTemplate is null) Fail(where, "a path only moves pieces with an animated model");
                    CheckPath(where, true, g.pathPoints, g.moveSpeed, g.position, mustStartThere: false, shape);
                }
            }
            foreach (var o in m.spawnObjects)
            {
                if (o.objectTemplate is null) Fail(key, "spawned object without a template");
                if (!Unit(o.rotation)) Fail(key, "spawned object rotation is not a unit quaternion");
            }
        }

        /// <summary>
        /// Checks that list and maps match one to one by name, and that the list as a whole meets
        /// the demands on its opening levels and hybrid buildings.
        /// </summary>
        private void LevelList()
        {
            if (!_loaded.TryGetValue("LevelList", out var a) || a is not LevelListSO list) { Fail("LevelList", "missing"); return; }
            report.Levels = list.levels.Count;
            var names = new HashSet<string>(StringComparer.Ordinal);
            var guids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in list.levels)
            {
                var where = $"LevelList '{e.mapName}'";
                if (!names.Add(e.mapName)) Fail(where, "listed twice");
                if (string.IsNullOrEmpty(e.mapData.Guid) || !guids.Add(e.mapData.Guid)) Fail(where, "missing or repeated asset identity");
                // Stops with this entry, as the checks below need the map behind the key.
                if (!e.mapData.RuntimeKeyIsValid()) { Fail(where, $"key '{e.mapData.Key}' is not in the catalogue"); continue; }
                if (!_loaded.TryGetValue(e.mapData.Key, out var ma) || ma is not MapDataSO map) { Fail(where, "does not load a map"); continue; }
                if (map.mapName != e.mapName) Fail(where, $"loads map '{map.mapName}'");
                if (map.Difficulty != e.difficulty) Fail(where, "difficulty differs from the map's");
                // Goes through the list's own lookup and expects this very entry back, so a name
                // that leads to another entry fails.
                if (!list.TryGetEntry(map.mapName, out var found) || found != e) Fail(where, "cannot be found by its name");
            }
            // The first two places in the list are fixed, in this order; renaming or moving either
            // map means changing this array too.
            var lead = new[] { "City_DM100", "City_DMEndObject" };
            for (var i = 0; i < lead.Length; i++)
                if (list.levels.Count <= i || list.levels[i].mapName != lead[i]) Fail("LevelList", $"level {i + 1} must be {lead[i]}");
            var maps = _loaded.Values.OfType<MapDataSO>().ToList();
            // The reverse direction: a loaded map that no entry names is an error as well.
            foreach (var m in maps)
                if (!names.Contains(m.mapName)) Fail($"Maps/{m.mapName}", "map is not in the level list");
            // Counts maps, not buildings: several standing hybrids in one map count once. Moving
            // buildings, end objects and entries without data do not qualify.
            var hybridLevels = maps.Count(m => m.hybridBuildings.Any(h => !h.isMoving && !h.isTriggerEndObject && h.data is not null));
            if (hybridLevels < 3) Fail("LevelList", $"only {hybridLevels} levels have standing hybrid buildings to collapse");
        }
    }
}
