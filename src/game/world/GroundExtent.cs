using System.Numerics;
using Zembrook.Engine.Rendering;

namespace Zembrook.Town;

/// <summary>The union of the level's ground pieces on the ground plane; below it nothing is drawn past that edge.</summary>
public struct GroundExtent
{
    private Vector2 _min, _max;
    private bool _any;

    public readonly bool IsEmpty => !_any;
    public readonly Vector2 Min => _min;
    public readonly Vector2 Max => _max;

    public void Add(in Bounds b)
    {
        var min = new Vector2(b.Min.X, b.Min.Z);
        var max = new Vector2(b.Max.X, b.Max.Z);
        if (!float.IsFinite(min.X + min.Y + max.X + max.Y)) return;
        _min = _any ? Vector2.Min(_min, min) : min;
        _max = _any ? Vector2.Max(_max, max) : max;
        _any = true;
    }

    /// <summary>Hands the extent to the renderer; a level without ground pieces leaves it unbounded.</summary>
    public readonly void Apply()
    {
        if (_any) GroundHoles.SetFootprint(_min, _max);
        else GroundHoles.SetFootprint(Vector2.Zero, Vector2.Zero);
    }
}
