using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Play;

namespace Zembrook.Desktop.Tests.Support;

/// <summary>What the window tests on generated levels share: finding a level by map name and driving the hole.</summary>
internal static class GeneratedLevels
{
    /// <summary>The 1-based level number of a map in the level order.</summary>
    public static int LevelNumber(LevelController levels, string mapName)
        => levels.OrderedEntries.Select((e, i) => (e, i)).First(p => p.e.mapName == mapName).i + 1;
}

/// <summary>Moves the hole along a path at a fixed distance per frame and keeps a ground opening under it.</summary>
internal sealed class PathDriver : Behaviour
{
    public Vector3[] Path = [];
    /// <summary>World units per frame: the same path whatever the frame rate of the machine.</summary>
    public float Step = 0.15f;
    private float _travelled;
    private int _slot = -1;

    protected override void Update()
    {
        _travelled += Step;
        Transform.Position = At(_travelled);
        var p = Transform.Position;
        if (_slot < 0) _slot = GroundHoles.Add(new Vector2(p.X, p.Z), 1.6f);
        else GroundHoles.Set(_slot, new Vector2(p.X, p.Z), 1.6f);
    }

    private Vector3 At(float s)
    {
        for (int i = 0; i + 1 < Path.Length; i++)
        {
            float len = Vector3.Distance(Path[i], Path[i + 1]);
            if (s <= len) return Vector3.Lerp(Path[i], Path[i + 1], s / len);
            s -= len;
        }
        return Path[^1];
    }
}
