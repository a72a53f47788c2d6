/*
 * Checks how rendering adapts to the device: the low-end profile, the shadow choice for each
 * level, the lit ground material and the light that follows the camera. A test first picks a
 * device with Device, then sets up the scene and calls the code under test, and reads the result
 * from static settings, scene objects or the captured log. Most of this state is static and
 * outlives a test, so ResetLaunch runs both before and after each case. The ground tests also need
 * ShadowToggle.ApplyForLevel to run before the upgrader, which relies on its decision.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Tests.Foundation;
using Color = Zembrook.Engine.Color;

namespace Zembrook.Tests.Reporting;

public sealed class RenderQualityTests : IDisposable
{
    private readonly FoundationWorld _w = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the launch state
    /// is cleared.
    /// </summary>
    public RenderQualityTests() => ResetLaunch();

    public void Dispose()
    {
        ResetLaunch();
        // The device source and both settings classes are static, so a fake device or a lowered
        // scale would otherwise leak into the next test.
        PerformanceProfile.DeviceSource = DeviceFacts.ReadCurrent;
        QualitySettings.Reset();
        RenderSettings.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// These classes remember what they decided for the launch. Without the reset, a profile
    /// applied in one test would count as already applied in the next.
    /// </summary>
    private static void ResetLaunch()
    {
        PerformanceProfile.ResetDetection();
        LowEndProfile.ResetForLaunch();
        ShadowToggle.ResetForLaunch();
        GroundMaterialUpgrader.ResetForLaunch();
        LightYawSync.ResetForLaunch();
    }

    /// <summary>
    /// Replaces the source of device facts, so call it before the code under test asks for them.
    /// The two devices differ only in 4096 against 8192 and in the GPU name.
    /// </summary>
    private static void Device(bool lowEnd) => PerformanceProfile.DeviceSource = () => lowEnd
        ? new DeviceFacts(DevicePlatform.Android, 4096, 8, "Mali-G57 MC2")
        : new DeviceFacts(DevicePlatform.Android, 8192, 8, "Adreno (TM) 740");

    /// <summary>
    /// Switches on each feature the profile is expected to turn off, so a false value afterwards
    /// can only come from the profile.
    /// </summary>
    private static Camera MainCamera()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.AllowMsaa = true;
        cam.AllowHdr = true;
        cam.RenderPostProcessing = true;
        cam.StopNaN = true;
        cam.Dithering = true;
        return cam;
    }

    private static void RichSettings(float renderScale)
    {
        Application.TargetFrameRate = 60;
        QualitySettings.VSyncCount = 1;
        QualitySettings.RenderScale = renderScale;
        RenderSettings.Skybox = true;
        RenderSettings.AmbientMode = AmbientMode.Skybox;
        RenderSettings.Fog = true;
    }

    /// <summary>
    /// The scale is capped at 0.7 and never raised: 1 drops to 0.7, while 0.5 is already lower and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.7f)]
    [InlineData(0.5f, 0.5f)]
    public void The_low_end_profile_lowers_frame_rate_scale_and_camera_features_once(float renderScale, float expectedScale)
    {
        Device(lowEnd: true);
        RichSettings(renderScale);
        var cam = MainCamera();

        LowEndProfile.ApplyIfLowEnd();

        Assert.Equal((45, 0, 1, expectedScale), (Application.TargetFrameRate, QualitySettings.VSyncCount, QualitySettings.GlobalTextureMipmapLimit, QualitySettings.RenderScale));
        Assert.Equal((false, AmbientMode.Flat, false), (RenderSettings.Skybox, RenderSettings.AmbientMode, RenderSettings.Fog));
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0.45f, 0.55f, 0.65f, 1f)), (cam.ClearFlags, cam.BackgroundColor));
        Assert.Equal((false, false, false, false, false), (cam.AllowMsaa, cam.AllowHdr, cam.RenderPostProcessing, cam.StopNaN, cam.Dithering));
        Assert.True(_w.Log.Contains("[LowEndProfile] Applied: 45fps, mipmapLimit=1, renderScale=0.7 (player only), no skybox/fog/post-fx/MSAA/HDR"));

        // a later level of the same launch keeps its own camera and scene settings
        EngineObject.DestroyImmediate(cam.GameObject);
        // The new camera and the fog start switched on again. They stay on after the second call
        // because the profile acts once until ResetForLaunch.
        var next = MainCamera();
        RenderSettings.Fog = true;
        LowEndProfile.ApplyIfLowEnd();
        Assert.Equal((true, true), (next.AllowMsaa, RenderSettings.Fog));
    }

    /// <summary>
    /// A strong device keeps its settings with mode 0, and a low-end one keeps them when the stored
    /// user mode is 2, so the mode overrides the detected device.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void A_strong_or_quality_forced_device_keeps_its_render_settings(bool lowEndDevice, int userMode)
    {
        Device(lowEndDevice);
        Prefs.SetInt(PerformanceProfile.UserModePrefKey, userMode);
        RichSettings(1f);
        var cam = MainCamera();
        LowEndProfile.ApplyIfLowEnd();
        Assert.Equal((60, 1, 1f, true, true), (Application.TargetFrameRate, QualitySettings.VSyncCount, QualitySettings.RenderScale, RenderSettings.Fog, cam.AllowMsaa));
        Assert.False(LowEndProfile.Applied);
    }

    // levels as "allows shadows" flags in load order; the light starts hard-shadowed unless said otherwise
    [Theory]
    [InlineData(false, "no", LightShadows.Hard, "Hard", true)]
    [InlineData(true, "no", LightShadows.Hard, "None", false)]
    [InlineData(true, "yes", LightShadows.Hard, "Hard", true)]
    [InlineData(true, "no yes", LightShadows.Hard, "None Hard", true)]
    [InlineData(true, "no yes", LightShadows.None, "None Soft", true)]
    [InlineData(false, "no no", LightShadows.Soft, "Soft Soft", true)]
    public void Shadows_are_off_on_low_end_levels_that_do_not_ask_for_them(bool lowEnd, string levels, LightShadows initial, string expected, bool lastUseShadow)
    {
        Device(lowEnd);
        var light = new GameObject("Sun").AddComponent<DirectionalLight>();
        light.Shadows = initial;
        var seen = new List<string>();
        foreach (var level in levels.Split(' '))
        {
            // The same light passes through all levels, so the toggle must remember its first
            // mode. For "no yes", a Hard light goes None then Hard again, while a light that began
            // at None has no mode to restore and gets Soft.
            ShadowToggle.ApplyForLevel(light, level == "yes");
            seen.Add(light.Shadows.ToString());
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(lastUseShadow, ShadowToggle.LastUseShadow);
    }

    [Fact]
    public void Without_a_light_the_toggle_warns_and_still_decides_for_the_level()
    {
        Device(lowEnd: true);
        // The decision is stored even without a light, because the ground upgrade depends on it
        // too.
        ShadowToggle.ApplyForLevel(null, levelAllowsShadow: false);
        Assert.False(ShadowToggle.LastUseShadow);
        Assert.True(_w.Log.Contains("[ShadowToggle] Directional light reference is null — cannot toggle shadow.", LogLevel.Warning));
    }

    private static Material Ground(string name)
    {
        // Colour, smoothness and keyword are set explicitly so that the test can tell a true copy
        // from a new material with defaults.
        var m = new Material(Shader.Find(Shader.GroundStenciled)!) { Name = name };
        m.SetColor("_BaseColor", new Color(0.2f, 0.7f, 0.3f));
        m.SetFloat("_Smoothness", 0.25f);
        m.EnableKeyword("_HOLES_ON");
        return m;
    }

    [Fact]
    public void A_low_end_level_with_shadows_gets_the_lit_ground_copied_once_per_material()
    {
        Device(lowEnd: true);
        // The upgrader receives only the list, so the shadow decision has to be made here first.
        ShadowToggle.ApplyForLevel(new GameObject("Sun").AddComponent<DirectionalLight>(), levelAllowsShadow: true);
        var grass = Ground("Grass");
        var road = new Material(Shader.Find(Shader.Standard)!) { Name = "Road" };
        // One entry for each outcome: a ground material is replaced, another shader passes
        // through, and a null slot stays null.
        Material?[] list = [grass, road, null];

        var upgraded = GroundMaterialUpgrader.UpgradeIfShadowActive(list)!;

        Assert.NotSame(list, upgraded);
        // The caller's array must keep its own materials; the replacement goes into a new array.
        Assert.Same(grass, list[0]);
        var lit = upgraded[0]!;
        Assert.Equal((Shader.GroundStenciledLit, "Grass (Lit)"), (lit.Shader.Name, lit.Name));
        Assert.Equal((grass.GetColor("_BaseColor"), 0.25f, true), (lit.GetColor("_BaseColor"), lit.GetFloat("_Smoothness"), lit.IsKeywordEnabled("_HOLES_ON")));
        Assert.Same(road, upgraded[1]);
        Assert.Null(upgraded[2]);
        // A different list with the same source material returns the same copy, so copies are kept
        // per material and not per list.
        Assert.Same(lit, GroundMaterialUpgrader.UpgradeIfShadowActive([grass])![0]);
    }

    /// <summary>
    /// The last row does hold a ground material, but its level uses no shadow, so that alone must
    /// stop the upgrade.
    /// </summary>
    public static TheoryData<string, bool, Material?[]?> Unchanged => new()
    {
        { "no list", true, null },
        { "empty list", true, [] },
        { "no ground material", true, [new Material(Shader.Find(Shader.Standard)!)] },
        { "level without shadows", false, [new Material(Shader.Find(Shader.GroundStenciled)!)] },
    };

    [Theory]
    [MemberData(nameof(Unchanged))]
    public void The_ground_list_comes_back_as_given_when_nothing_needs_the_lit_copy(string _, bool levelUsesShadow, Material?[]? list)
    {
        Device(lowEnd: true);
        ShadowToggle.ApplyForLevel(new GameObject("Sun").AddComponent<DirectionalLight>(), levelUsesShadow);
        // Compares references, so an equal copy would fail; for the null list it demands null
        // back.
        Assert.Same(list, GroundMaterialUpgrader.UpgradeIfShadowActive(list));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void The_light_keeps_its_pitch_and_turns_with_the_camera(float cameraYaw)
    {
        var light = new GameObject("Sun").AddComponent<DirectionalLight>();
        LightYawSync.SyncToCamera(light, cameraYaw);
        Assert.True(_w.Log.Contains("[LightYawSync] Initialized: fixedPitch=59.00° yawOffset=-95.00°"));

        var d = light.Direction;
        // The light points downwards, so Y is negated to give a positive angle below the horizon,
        // measured against the horizontal length of the direction.
        var pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        // Yaw is 0 along +Z and grows towards +X, which is why X comes first.
        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var expectedYaw = -95f + cameraYaw;
        Assert.Equal(59f, pitch, 2);
        // Atan2 gives angles within ±180, so whole turns must be removed. For a camera yaw of -135
        // the expected yaw is -230 and the measured one 130; they differ by 360, and the remainder
        // is 0.
        Assert.Equal(0f, MathF.IEEERemainder(yaw - expectedYaw, 360f), 2);
        // The light's own X axis must stay horizontal, which shows that the rotation adds no roll.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, light.Transform.Rotation).Y, 4);
    }

    [Fact]
    public void Syncing_without_a_light_does_nothing()
    {
        LightYawSync.SyncToCamera(null, 45f);
        Assert.False(_w.Log.Contains("[LightYawSync]"));
    }
}
