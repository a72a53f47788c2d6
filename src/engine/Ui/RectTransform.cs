using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>An axis-aligned rectangle; y grows upwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>True when the two share some area (touching edges do not count).</summary>
    public bool Overlaps(Rect o) => XMin < o.XMax && o.XMin < XMax && YMin < o.YMax && o.YMin < YMax;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(XMin, o.XMin), y0 = MathF.Max(YMin, o.YMin);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }
}

/// <summary>
/// Places a ui object inside its parent's rectangle: anchors (fractions of the parent, (0,0) bottom-left to (1,1)
/// top-right), a pivot (fraction of its own rectangle), an anchored position (pivot offset from the anchor point) and a
/// size delta (size beyond the anchors' span). Scale and rotation come from the object's <see cref="Transform"/>,
/// about the pivot. The object's local position is kept equal to the pivot's place in the parent, so world moves
/// (<c>Transform.Position</c>) work in canvas units as well.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _written;
    private bool _hasWritten;

    internal override void Bind(GameObject go)
    {
        base.Bind(go);
        Write();
    }

    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Write(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Write(); } }
    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; Write(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Write(); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { _anchoredPosition = value; Write(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var d = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Write();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var d = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Write();
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this object is drawn by (the nearest one above it, itself included).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The object's rectangle in its own space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) return c.Size;
            var p = ParentRect;
            var ps = p?.Size ?? Vector2.Zero;
            return (_anchorMax - _anchorMin) * ps + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var ps = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = new Vector2(width, height) - (_anchorMax - _anchorMin) * ps;
    }

    /// <summary>Anchors at both corners of the parent with zero offsets: fills the parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _anchoredPosition = Vector2.Zero; _sizeDelta = Vector2.Zero;
        Write();
    }

    /// <summary>Anchors and pivot at one point of the parent, with a size and a position from there.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor; _pivot = pivot ?? anchor; _sizeDelta = size; _anchoredPosition = position;
        Write();
    }

    /// <summary>The pivot's position in the parent's space (the parent's pivot at the origin).</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) return c.Size * 0.5f;
            return AnchorReference() + _anchoredPosition;
        }
    }

    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p is null) return Vector2.Zero;
        var pr = p.Rect;
        var ps = pr.Size;
        var aMin = pr.Min + _anchorMin * ps;
        var aMax = pr.Min + _anchorMax * ps;
        return aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>Picks up a move made through the transform (a world-space tween, code setting the position).</summary>
    internal void Sync()
    {
        if (!_hasWritten || destroyed) return;
        var lp = Transform.LocalPosition;
        if (lp.X == _written.X && lp.Y == _written.Y) return;
        if (GameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) { _written = new(lp.X, lp.Y); return; }
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _written = new(lp.X, lp.Y);
    }

    /// <summary>Writes the pivot's place into the transform's local position (z kept).</summary>
    internal void Write()
    {
        if (destroyed) return;
        var pos = LocalPivotPosition;
        _written = pos;
        _hasWritten = true;
        var lp = Transform.LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y) Transform.LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
    }

    /// <summary>Canvas-space matrix of this object (row vectors), from the parents' chain.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var m = LocalMatrix();
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<RectTransform>();
                if (r is null) break;
                m *= r.LocalMatrix();
                if (t.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
            }
            return m;
        }
    }

    internal Matrix3x2 LocalMatrix()
    {
        Sync();
        var pos = LocalPivotPosition;
        if (GameObject.GetComponent<Canvas>() is { IsRootCanvas: true }) return Matrix3x2.CreateTranslation(pos);
        return Linear(Transform) * Matrix3x2.CreateTranslation(pos);
    }

    /// <summary>Scale and rotation of a transform seen face-on: turns about x or y foreshorten.</summary>
    internal static Matrix3x2 Linear(Transform t)
    {
        var s = t.LocalScale;
        var q = t.LocalRotation;
        if (q == Quaternion.Identity) return Matrix3x2.CreateScale(s.X, s.Y);
        var ax = Vector3.Transform(new Vector3(s.X, 0, 0), q);
        var ay = Vector3.Transform(new Vector3(0, s.Y, 0), q);
        return new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, 0, 0);
    }

    /// <summary>Canvas-space position of the pivot.</summary>
    public Vector2 CanvasPosition => LocalToCanvas.Translation;

    /// <summary>Canvas-space corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var m = LocalToCanvas; var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The box round the corners in window pixels (origin bottom-left, y up), through the root canvas's scale.</summary>
    public Rect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            float k = Canvas?.RootCanvas.ScaleFactor ?? 1f;
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])) * k;
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])) * k;
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>A canvas-space point in this object's own space; false when the object is squashed flat.</summary>
    public bool CanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) { local = default; return false; }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>A screen point (pixels, y up) in this object's own space.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var canvas = Canvas?.RootCanvas;
        float k = canvas?.ScaleFactor ?? 1f;
        return CanvasToLocal(screenPoint / k, out local);
    }

    /// <summary>Whether a screen point (pixels, y up) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenToLocal(screenPoint, out var l) && Rect.Contains(l);

    /// <summary>Converts a canvas-space point into an anchored position for this object.</summary>
    public Vector2 CanvasToAnchoredPosition(Vector2 canvasPoint)
    {
        var p = ParentRect;
        if (p is null || !p.CanvasToLocal(canvasPoint, out var inParent)) return _anchoredPosition;
        return inParent - AnchorReference();
    }
}
