using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Foundation;

/// <summary>
/// The low-end render profile: a lower frame rate and render scale, no sky, fog, screen effects, multisampling or
/// HDR. Applied at the first level load of a low-end launch; the global settings then stay for the process.
/// </summary>
public static class LowEndProfile
{
    public const int TargetFrameRate = 45;
    public const int MipmapLimit = 1;
    public const float MaxRenderScale = 0.7f;

    public static readonly Color FallbackBackground = new(0.45f, 0.55f, 0.65f, 1.0f);

    private static bool _applied;

    public static bool Applied => _applied;

    /// <summary>At every level load, after the shadow toggle; acts once per process and only on the low-end tier.</summary>
    public static void ApplyIfLowEnd()
    {
        if (_applied || !PerformanceProfile.IsLowEndActive) return;
        _applied = true;
        Application.TargetFrameRate = TargetFrameRate;
        QualitySettings.VSyncCount = 0;
        QualitySettings.GlobalTextureMipmapLimit = MipmapLimit;

        RenderSettings.Skybox = false;
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.Fog = false;

        if (QualitySettings.RenderScale > MaxRenderScale) QualitySettings.RenderScale = MaxRenderScale;

        if (Camera.Main is { } cam)
        {
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = FallbackBackground;
            cam.AllowMsaa = false;
            cam.AllowHdr = false;
            cam.RenderPostProcessing = false;
            cam.StopNaN = false;
            cam.Dithering = false;
        }
        Log.Info("[LowEndProfile] Applied: 45fps, mipmapLimit=1, renderScale=0.7 (player only), no skybox/fog/post-fx/MSAA/HDR");
    }

    /// <summary>A new launch (tests).</summary>
    public static void ResetForLaunch() => _applied = false;
}

/// <summary>Switches the directional light's shadows per level: off on the low-end tier unless the level wants them.</summary>
public static class ShadowToggle
{
    /// <summary>Whether the current level uses shadows.</summary>
    public static bool LastUseShadow { get; private set; } = true;

    private static LightShadows _capturedMode = LightShadows.Soft;
    private static bool _captured;

    public static void ApplyForLevel(DirectionalLight? light, bool levelAllowsShadow)
    {
        LastUseShadow = !PerformanceProfile.IsLowEndActive || levelAllowsShadow;
        if (light is null || !light.IsAlive)
        {
            Log.Warning("[ShadowToggle] Directional light reference is null — cannot toggle shadow.");
            return;
        }
        if (!_captured && light.Shadows != LightShadows.None)
        {
            _capturedMode = light.Shadows;
            _captured = true;
        }
        light.Shadows = LastUseShadow ? (_captured ? _capturedMode : LightShadows.Soft) : LightShadows.None;
    }

    /// <summary>A new launch (tests).</summary>
    public static void ResetForLaunch()
    {
        LastUseShadow = true;
        _capturedMode = LightShadows.Soft;
        _captured = false;
    }
}

/// <summary>Gives the ground its lit, shadow-receiving material on levels that draw shadows.</summary>
public static class GroundMaterialUpgrader
{
    private static Shader? _litShader;
    private static bool _missingLogged;
    private static readonly Dictionary<Material, Material> _litCopies = new(ReferenceEqualityComparer.Instance);

    /// <summary>The list with every unlit ground material replaced by its lit copy; the same list when nothing changes.</summary>
    public static Material?[]? UpgradeIfShadowActive(Material?[]? materials)
    {
        if (materials is null || materials.Length == 0 || !ShadowToggle.LastUseShadow) return materials;
        _litShader ??= Shader.Find(Shader.GroundStenciledLit);
        if (_litShader is null)
        {
            if (!_missingLogged)
            {
                _missingLogged = true;
                Log.Warning("[GroundMaterialUpgrader] Shader 'Custom/GroundStenciledLit' not found at runtime. " +
                    "Include it in the build (always-included shaders or a material that uses it) so shadowed levels get the lit ground.");
            }
            return materials;
        }
        Material?[]? result = null;
        for (int i = 0; i < materials.Length; i++)
        {
            var m = materials[i];
            if (m is null || m.Shader.Name != Shader.GroundStenciled) continue;
            if (!_litCopies.TryGetValue(m, out var lit))
            {
                lit = new Material(_litShader) { Name = m.Name + " (Lit)", RenderQueue = m.RenderQueue };
                lit.CopyPropertiesFromMaterial(m);
                _litCopies[m] = lit;
            }
            result ??= (Material?[])materials.Clone();
            result[i] = lit;
        }
        return result ?? materials;
    }

    /// <summary>A new launch (tests).</summary>
    public static void ResetForLaunch()
    {
        _litShader = null;
        _missingLogged = false;
        _litCopies.Clear();
    }
}

/// <summary>
/// Turns the directional light with the camera's yaw, so shadows fall the same way on screen whatever the spawn
/// angle: the light keeps the pitch of its reference orientation and its yaw follows the camera.
/// </summary>
public static class LightYawSync
{
    public static readonly Vector3 REF_LIGHT_EULER = new(121f, -95f, -180f);

    private static bool _initialized;
    private static float _fixedPitch;
    private static float _yawOffset;

    public static float FixedPitch { get { Initialize(); return _fixedPitch; } }
    public static float YawOffset { get { Initialize(); return _yawOffset; } }

    public static void SyncToCamera(DirectionalLight? light, float cameraYaw)
    {
        if (light is null || !light.IsAlive) return;
        Initialize();
        light.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(_fixedPitch, _yawOffset + cameraYaw, 0f));
    }

    /// <summary>A new launch (tests).</summary>
    public static void ResetForLaunch() => _initialized = false;

    private static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(REF_LIGHT_EULER));
        var length = forward.Length();
        forward = length < 0.00001f ? Vector3.Zero : forward / length;
        var yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI) + 180f;
        yaw %= 360f;
        if (yaw < 0f) yaw += 360f;
        if (yaw > 180f) yaw -= 360f;
        _yawOffset = yaw;
        _fixedPitch = MathF.Atan2(-forward.Y, MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z)) * (180f / MathF.PI);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LightYawSync] Initialized: fixedPitch={0:F2}° yawOffset={1:F2}°", _fixedPitch, _yawOffset));
    }
}
