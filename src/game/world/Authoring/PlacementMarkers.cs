using System.Numerics;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Town.Authoring;

/// <summary>One player spawn point of a map.</summary>
public sealed class SpawnPointMarker : Behaviour
{
    public float CameraRotationAngle;
    public float CameraRotationX = -1f;
    public MapGameMode GameMode = MapGameMode.Any;

    public SpawnPoint GetSpawnPoint() => new(Transform.Position, CameraRotationAngle, CameraRotationX, GameMode);
}

/// <summary>Marks the level's end object.</summary>
public sealed class TriggerEndObject : Behaviour;

public enum SplineMode { PingPong = 0, Loop = 1, Restart = 2 }

/// <summary>A path through the object's children.</summary>
public sealed class SplineHelper : Behaviour
{
    public const string NpcFolderName = "[NPCs]";

    internal SplineMode mode;
    internal bool loop;
    internal bool hasUpgradedMode;

    public SplineMode Mode => mode;

    /// <summary>Paths saved before the mode existed carried only the loop flag.</summary>
    public void OnAfterLoad()
    {
        if (hasUpgradedMode) return;
        mode = loop ? SplineMode.Loop : SplineMode.PingPong;
        hasUpgradedMode = true;
    }

    public List<Transform> GetPointTransforms()
    {
        var list = new List<Transform>();
        foreach (var c in Transform.Children)
            if (c.GameObject.Name != NpcFolderName) list.Add(c);
        return list;
    }

    public List<Vector3> GetWorldPoints() => ExpandPath(GetPointTransforms().Select(t => t.Position).ToList(), mode);

    /// <summary>The stored path of control points: ping-pong walks back to the start, a loop closes on the first point.</summary>
    public static List<Vector3> ExpandPath(IReadOnlyList<Vector3> points, SplineMode mode)
    {
        var result = new List<Vector3>(points);
        var n = points.Count;
        switch (mode)
        {
            case SplineMode.PingPong when n >= 2:
                for (var i = n - 2; i >= 0; i--) result.Add(points[i]);
                break;
            case SplineMode.Loop when n >= 1:
                result.Add(points[0]);
                break;
        }
        return result;
    }
}

/// <summary>Per-object settings of an authored map object.</summary>
public sealed class CustomObjectData : Behaviour
{
    public enum ObjectType
    {
        ConvertToVoxel = 0, KeepOriginModel = 1, HybridBuilding = 2, MovingBuilding = 3, HybridBuilding_Moving = 4,
        Spawn_Object = 5, KeepOriginModel_CollectOnly = 6, Ground = 100, Ground_Merge = 101,
    }

    internal ObjectType objectType;
    internal float forceBlockSize;
    internal SplineHelper? splineHelper;
    internal float moveSpeed = 1f;
    internal float overrideBlockSize;
    internal float overrideCollapsePercent = -1f;
    internal float overrideWaveDelay = -1f;
    internal float overrideGridScale = -1f;
    internal float multiExp = 1f;
    internal float customExp = 10f;
    internal CollectType collectType;
    internal bool isShowHighlight;
    internal Vector3 highlightOffset;
    internal float highlightScale = 1f;
    internal bool useAnimator;
    internal bool useSpline;
    internal bool playFallStartSound;
    internal NPCType fallStartSound;
    internal AnimatorSO? animatorSO;
    internal string animatorFallingBoolName = "IsFalling";

    /// <summary>An override of −1 leaves the default in force.</summary>
    public static float Resolve(float overrideValue, float defaultValue) => overrideValue == -1f ? defaultValue : overrideValue;

    /// <summary>Highlight placement from a child's particle emitter, given its local offset and the two world scales.</summary>
    public void SetHighlight(Vector3 emitterLocalOffset, float emitterWorldScaleX, float objectWorldScaleX, string emitterName)
    {
        isShowHighlight = true;
        highlightOffset = emitterLocalOffset;
        highlightScale = objectWorldScaleX != 0f ? emitterWorldScaleX / objectWorldScaleX : 1f;
        Log.Info($"[{GameObject.Name}] Highlight data set from '{emitterName}': offset={highlightOffset}, scale={highlightScale}");
    }
}

/// <summary>Lays out copies of a template in a grid centred on the object.</summary>
public sealed class GridSpawnerCenter : Behaviour
{
    internal Template? objectTemplate;
    internal int rows = 3;
    internal int columns = 5;
    internal float spacingX = 2f;
    internal float spacingY = 2f;

    /// <summary>Where copy (row r, column c) goes, centred on the given position.</summary>
    public static Vector3 CellPosition(Vector3 center, int r, int c, int rows, int columns, float spacingX, float spacingY)
        => new(center.X + spacingX * c - spacingX * (columns - 1) / 2f, center.Y, center.Z + spacingY * r - spacingY * (rows - 1) / 2f);

    public static List<Vector3> CellPositions(Vector3 center, int rows, int columns, float spacingX, float spacingY)
    {
        var list = new List<Vector3>(Math.Max(0, rows * columns));
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
                list.Add(CellPosition(center, r, c, rows, columns, spacingX, spacingY));
        return list;
    }

    public void SpawnGridCenter()
    {
        if (objectTemplate is null)
        {
            Log.Error($"[GridSpawnerCenter] No object template assigned on '{GameObject.Name}'.");
            return;
        }
        foreach (var p in CellPositions(Transform.Position, rows, columns, spacingX, spacingY))
        {
            var copy = objectTemplate.Instantiate(Transform);
            copy.Transform.Position = p;
            copy.Transform.Rotation = Quaternion.Identity;
        }
    }

    public void ClearChildren()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).GameObject);
    }
}

/// <summary>
/// Settings of a group of figures laid out in a pattern. Shapes: 0 ring, 1 filled disc, 2 line, 3 grid
/// (the tool's own numbering).
/// </summary>
public sealed class NpcPatternGroup : Behaviour
{
    public const int ShapeRing = 0, ShapeDisc = 1, ShapeLine = 2, ShapeGrid = 3;

    internal int shape;
    internal bool fill;
    internal float radius;
    internal float radiusY;
    internal int count;
    internal float rotation;
    internal bool faceCenter;
    internal bool randomizeFacing;
    public float Scale = 1f;
    public AnimatorSO? AnimatorSO;
    internal ModelSO? objectTemplate;
}
