using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>
/// Renders each skin's icon once per run: a hole wearing the skin, seen from above at a slant by a camera of its own
/// far from every level, drawn off screen into the icon's pixels (and its greyscale copy). Until a window has drawn
/// them (and in headless runs) the painted top views stand.
/// </summary>
public sealed class SkinIconStudio : Behaviour
{
    /// <summary>The object layer only the studio's camera draws.</summary>
    public const int Layer = 30;
    /// <summary>Far outside every map and above the ground, so no level sees it and no ground clips it.</summary>
    public static readonly Vector3 Spot = new(5000f, 60f, 5000f);

    public static readonly Color GroundColor = new(0.8f, 0.82f, 0.86f);

    public SkinManager? Skins;
    private Coroutine? _routine;

    // the catalogue's skins live for the whole process, so each is rendered once
    private static readonly HashSet<HoleSkinSO> s_rendered = new();

    /// <summary>Skins whose icon is a render now.</summary>
    public int Rendered { get; private set; }

    public bool IsDone { get; private set; }

    protected override void Start()
    {
        if (Skins is not null) _routine = StartCoroutine(RenderAll(Skins.GetAllSkins()));
    }

    private IEnumerator RenderAll(HoleSkinSO[] all)
    {
        // a window's renderer takes the pictures; without one the painted icons stay
        while (!OffscreenRenders.IsAvailable) yield return null;
        var camera = new GameObject("SkinIconCamera", Transform).AddComponent<Camera>();
        camera.Enabled = false;   // never the camera on screen
        camera.CullingMask = 1 << Layer;
        camera.FieldOfView = 30f;
        camera.Transform.Position = Spot + new Vector3(0f, 10f, -5.6f);
        camera.Transform.LookAt(Spot + new Vector3(0f, 0.6f, 0f));
        foreach (var skin in all)
        {
            if (skin?.Icon is not { } icon) continue;
            lock (s_rendered) if (s_rendered.Contains(skin)) continue;
            var hole = new GameObject("IconHole " + skin.Name, Transform);
            hole.Transform.Position = Spot;
            var visual = new GameObject("Visual", hole.Transform);
            var applier = HoleVisual.Build(visual.Transform, null, autoApplyPlayerSkin: false);
            var frame = applier.Transform.Find("Visuals")!;
            frame.LocalScale = new Vector3(3f);
            // a round patch of ground with the opening in it hides the hole's walls from outside
            var ground = HoleVisual.Renderer("Ground", frame, HoleRimMeshGenerator.Build(HoleVisual.OpeningRadius, HoleVisual.OpeningRadius * 1.55f, 64), HoleVisual.Lit(GroundColor));
            ground.Transform.LocalPosition = new Vector3(0f, 0f, 0.002f);
            // a shallower inside, so the slanted view never looks under the patch
            applier.InteriorRenderer!.Transform.LocalScale = new Vector3(1f, 1f, 0.45f);
            applier.ApplySkin(skin);
            SetLayer(hole.Transform, Layer);
            // add-ons settle (their parts move onto the hole) before the picture
            yield return null;
            yield return null;
            SetLayer(hole.Transform, Layer);
            bool done = false;
            OffscreenRenders.Enqueue(camera, icon.Width, icon.Height, pixels =>
            {
                done = true;
                Take(skin, icon, pixels);
                lock (s_rendered) s_rendered.Add(skin);
            });
            while (!done) yield return null;
            hole.SetActive(false);
            Destroy(hole);
            Rendered++;
        }
        Destroy(camera.GameObject);
        IsDone = true;
        _routine = null;
    }

    private static void Take(HoleSkinSO skin, Engine.Ui.Sprite icon, byte[] pixels)
    {
        pixels.CopyTo(icon.Pixels, 0);
        icon.MarkChanged();
        var grey = SkinArt.Greyscale(icon);
        if (skin.LockedIcon is { } locked && locked.Pixels.Length == grey.Pixels.Length)
        {
            grey.Pixels.CopyTo(locked.Pixels, 0);
            locked.MarkChanged();
        }
        else skin.LockedIcon = grey;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    protected override void OnDestroy()
    {
        if (_routine is not null) StopCoroutine(_routine);
    }
}
