using System.Numerics;

namespace Zembrook.Engine.Rendering;

/// <summary>Which shadow casters can darken anything a camera sees.</summary>
public static class ShadowCasting
{
    /// <summary>
    /// Whether the shadow the box throws along <paramref name="lightDirection"/>, down to <paramref name="floorY"/>,
    /// can reach into the view: the box swept along the light (as a box, widened by <paramref name="margin"/>) meets
    /// the view's frustum. A caster that fails can be left out of the shadow map without changing a seen pixel.
    /// </summary>
    public static bool MayShadeView(in Frustum view, in Bounds caster, Vector3 lightDirection, float floorY, float margin)
    {
        float down = -lightDirection.Y;
        // a level or rising light throws shadows without end
        if (down <= 1e-3f) return true;
        float length = MathF.Max(0f, caster.Max.Y - floorY) / down;
        var end = lightDirection * length;
        var min = caster.Min;
        var max = caster.Max;
        var pad = new Vector3(margin);
        return view.Intersects(Bounds.FromMinMax(Vector3.Min(min, min + end) - pad, Vector3.Max(max, max + end) + pad));
    }
}
