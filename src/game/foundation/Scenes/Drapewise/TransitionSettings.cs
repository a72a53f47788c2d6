using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Color = Zembrook.Engine.Color;

namespace Drapewise;

public enum ColorTintMode { Multiply = 0, Add = 1 }

/// <summary>How a curtain looks and how long it takes.</summary>
public sealed class TransitionSettings
{
    internal Material? multiplyColorMaterial;
    internal Material? addColorMaterial;
    internal Vector2 refrenceResolution = new(1920f, 1080f);
    internal bool blockRaycasts = true;
    internal ColorTintMode colorTintMode = ColorTintMode.Multiply;
    internal Color colorTint = new(1f, 1f, 1f, 1f);
    internal bool isCutoutTransition;
    internal float transitionSpeed = 1f;
    internal bool autoAdjustTransitionTime = true;
    internal bool flipX;
    internal bool flipY;
    internal float transitionTime = 1.5f;
    internal float destroyTime = 3f;
    internal Template? transitionIn;
    internal Template? transitionOut;

    /// <summary>Closing time up to the cut point, divided by the speed when auto-adjust is on.</summary>
    public float AdjustedTransitionTime => Adjust(transitionTime);

    /// <summary>Time from the start of the opening until the curtain goes, divided by the speed when auto-adjust is on.</summary>
    public float AdjustedDestroyTime => Adjust(destroyTime);

    private float Adjust(float seconds) =>
        autoAdjustTransitionTime && MathF.Abs(transitionSpeed) > 1e-6f ? seconds / transitionSpeed : seconds;
}
