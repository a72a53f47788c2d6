using System.Numerics;
using Zembrook.Engine;

namespace Zembrook.Play;

/// <summary>The level's border drawn on the ground: a circle or a rotated rectangle.</summary>
public sealed class BoundaryOverlay : Behaviour
{
    private bool _isCircle;
    private Vector3 _center;
    private float _radius;
    private Vector3 _right = Vector3.UnitX, _forward = Vector3.UnitZ;
    private float _halfW, _halfH;

    public bool IsCircle => _isCircle;
    public Vector3 Center => _center;

    public void SetCircle(Vector3 center, float radius, float margin)
    {
        EnsureQuad(center, (radius + margin) * 2.5f);
        _isCircle = true;
        _center = center;
        _radius = radius;
        _right = Vector3.UnitX;
        _forward = Vector3.UnitZ;
    }

    public void SetBox(Vector3 center, Quaternion rotation, float width, float height, float margin)
    {
        EnsureQuad(center, (MathF.Max(width, height) + margin) * 2.5f);
        var rot = rotation.LengthSquared() > 1e-8f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        _isCircle = false;
        _center = center;
        _right = Vector3.Transform(Vector3.UnitX, rot);
        _forward = Vector3.Transform(Vector3.UnitZ, rot);
        _halfW = width / 2f;
        _halfH = height / 2f;
    }

    /// <summary>Distance to the border on the ground, negative inside.</summary>
    public float SignedDistanceTo(Vector3 p)
    {
        if (_isCircle) return new Vector2(p.X - _center.X, p.Z - _center.Z).Length() - _radius;
        var d = p - _center;
        var local = new Vector2(Vector3.Dot(d, _right), Vector3.Dot(d, _forward));
        var q = Vector2.Abs(local) - new Vector2(_halfW, _halfH);
        return MathF.Min(MathF.Max(q.X, q.Y), 0f) + Vector2.Max(q, Vector2.Zero).Length();
    }

    private void EnsureQuad(Vector3 center, float size)
    {
        Transform.Position = new Vector3(center.X, MathF.Max(center.Y, 0f) + 0.25f, center.Z);
        Transform.LocalScale = new Vector3(size, 1f, size);
    }
}
