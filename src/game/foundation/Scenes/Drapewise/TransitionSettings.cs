using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Color = Zembrook.Engine.Color;

namespace Drapewise;

public enum ColorTintMode { Multiply = 0, Add = 1 }

/// <summary>How a curtain looks and how long it takes.</summary>
public sealed class TransitionSettings
{
    public Material? multiplyColorMaterial;
    public Material? addColorMaterial;
    public Vector2 refrenceResolution = new(1920f, 1080f);
    public bool blockRaycasts = true;
    public ColorTintMode colorTintMode = ColorTintMode.Multiply;
    public Color colorTint = new(1f, 1f, 1f, 1f);
    public bool isCutoutTransition;
    public float transitionSpeed = 1f;
    public bool autoAdjustTransitionTime = true;
    public bool flipX;
    public bool flipY;
    public float transitionTime = 1.5f;
    public float destroyTime = 3f;
    public Template? transitionIn;
    public Template? transitionOut;

    /// <summary>Closing time up to the cut point, divided by the speed when auto-adjust is on.</summary>
    public float AdjustedTransitionTime => Adjust(transitionTime);

    /// <summary>Time from the start of the opening until the curtain goes, divided by the speed when auto-adjust is on.</summary>
    public float AdjustedDestroyTime => Adjust(destroyTime);

    private float Adjust(float seconds) =>
        autoAdjustTransitionTime && MathF.Abs(transitionSpeed) > 1e-6f ? seconds / transitionSpeed : seconds;
}
