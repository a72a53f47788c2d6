using System.Numerics;
using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>
/// Loads popups by class once, keeps them hidden between uses, shows them on top with an argument and keeps the
/// stack of open ones. Lives for the whole process on its own canvas.
/// </summary>
public sealed partial class PopUpManager : SingletonPersistent<PopUpManager>, IScenePopups
{
    public const int CanvasSortOrder = 100;
    private const float BannerOverlayPadding = 22f;

    private static bool _isCheckedAutoShowOnHome;

    /// <summary>A rating request waits for the next home visit.</summary>
    public static bool PendingRatingRequest;

    private readonly Dictionary<Type, PopUpBase> _cachedPopUps = new();
    private readonly Dictionary<Type, PopupHandle> _handles = new();
    private readonly Dictionary<Type, Task<PopUpBase?>> _loading = new();
    private readonly List<PopUpBase> _activePopUps = new();

    public Transform? PopUpContainer { get; set; }
    public RectTransform? BannerOverlay { get; set; }
    public GameObject? BannerGroup { get; set; }

    public static bool IsCheckedAutoShowOnHome { get => _isCheckedAutoShowOnHome; set => _isCheckedAutoShowOnHome = value; }

    public IReadOnlyList<PopUpBase> ActivePopUps => _activePopUps;

    // no instance can exist before this runs, so the banner lift and the scene switcher always find the live one
    static PopUpManager()
    {
        BannerRoom.Source = () => Instance?.BannerRoomPixels ?? 0f;
        ScenePopups.FindWith(() => Instance);
    }

    /// <summary>The open popup on top of the others (not one on its way out), or null.</summary>
    public PopUpBase? TopPopUp
    {
        get
        {
            for (int i = _activePopUps.Count - 1; i >= 0; i--)
                if (_activePopUps[i] is { IsAlive: true, IsHiding: false } p && p.GameObject.ActiveInHierarchy) return p;
            return null;
        }
    }

    /// <summary>Builds the manager's object: a canvas above the scenes' own, the popup container and the banner strip.</summary>
    public static PopUpManager Create()
    {
        var canvas = UiKit.CreateCanvas("PopUpManager", CanvasSortOrder);
        var container = UiKit.Node("PopUps", canvas.Transform);
        container.Stretch();
        var bannerGroup = UiKit.Node("BannerGroup", canvas.Transform);
        bannerGroup.Stretch();
        var strip = UiKit.Image("BannerOverlay", bannerGroup.Transform, new Color(0.1f, 0.1f, 0.12f)).RectTransform;
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(0, BannerOverlayPadding);
        bannerGroup.GameObject.SetActive(false);
        var manager = canvas.GameObject.AddComponent<PopUpManager>();
        manager.PopUpContainer = container.Transform;
        manager.BannerOverlay = strip;
        manager.BannerGroup = bannerGroup.GameObject;
        // every popup lives above the banner while one shows
        AboveBanner.Attach(container);
        canvas.GameObject.AddComponent<BackKey>();
        return manager;
    }

    /// <summary>Start-up hook: nothing carried over from an earlier run of the process.</summary>
    public static void ResetStatic() => _isCheckedAutoShowOnHome = false;

    public void ResetAutoShow() => _isCheckedAutoShowOnHome = false;

    public async Task<T?> ShowAsync<T>(object? data = null) where T : PopUpBase
    {
        var popup = await GetOrLoadPopUpAsync<T>();
        if (popup is null || !popup.IsAlive) return null;
        popup.Transform.SetAsLastSibling();
        popup.Show(data);
        if (popup.IsStackedPopup && !_activePopUps.Contains(popup)) _activePopUps.Add(popup);
        return popup;
    }

    /// <summary>Shows without waiting for the result; a failure is only logged.</summary>
    public void Show<T>(object? data = null) where T : PopUpBase => _ = ShowLogged<T>(data);

    private async Task ShowLogged<T>(object? data) where T : PopUpBase
    {
        try { await ShowAsync<T>(data); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void Hide<T>() where T : PopUpBase
    {
        if (!_cachedPopUps.TryGetValue(typeof(T), out var popup)) return;
        popup.Hide();
        _activePopUps.Remove(popup);
    }

    public void HideCurrent()
    {
        if (_activePopUps.Count == 0) return;
        var top = _activePopUps[^1];
        _activePopUps.RemoveAt(_activePopUps.Count - 1);
        top.Hide();
    }

    public void HideAll()
    {
        while (_activePopUps.Count > 0) HideCurrent();
    }

    public void RemoveFromActive(PopUpBase popup) => _activePopUps.Remove(popup);

    public T? GetPopUp<T>() where T : PopUpBase => _cachedPopUps.TryGetValue(typeof(T), out var p) ? (T)p : null;

    public bool IsActive<T>() where T : PopUpBase => GetPopUp<T>() is { } p && p.GameObject.ActiveSelf;

    /// <summary>The cached popup or a fresh load; concurrent requests for one class share the same load.</summary>
    public Task<T?> GetOrLoadPopUpAsync<T>() where T : PopUpBase => GetOrLoadTyped<T>();

    private async Task<T?> GetOrLoadTyped<T>() where T : PopUpBase
    {
        var type = typeof(T);
        if (_cachedPopUps.TryGetValue(type, out var cached)) return (T)cached;
        if (!_loading.TryGetValue(type, out var pending))
        {
            pending = Load(type);
            _loading[type] = pending;
        }
        try { return (T?)await pending; }
        finally { if (_loading.TryGetValue(type, out var p) && p == pending && pending.IsCompleted) _loading.Remove(type); }
    }

    private async Task<PopUpBase?> Load(Type type)
    {
        var key = type.Name;
        try
        {
            var load = PopupCatalogue.LoadAsync(key);
            var handle = await load;
            _handles[type] = handle;
            if (!IsAlive) return null;
            var copy = handle.Template!.Instantiate(PopUpContainer ?? Transform);
            copy.SetActive(false);
            if (copy.GetComponent(type) is not PopUpBase popup)
            {
                Log.Error($"[PopUpManager] Popup '{key}' has no {type.Name} component on its root.");
                EngineObject.Destroy(copy);
                return null;
            }
            popup.Initialize();
            _cachedPopUps[type] = popup;
            return popup;
        }
        catch (Exception ex)
        {
            Log.Error("Failed to load popup '" + key + "': " + ex.Message);
            return null;
        }
        finally { _loading.Remove(type); }
    }

    public async Task PreloadAsync<T>() where T : PopUpBase => await GetOrLoadPopUpAsync<T>();

    public void Release<T>() where T : PopUpBase
    {
        var type = typeof(T);
        _cachedPopUps.Remove(type);
        if (_handles.Remove(type, out var handle)) handle.Release();
    }

    public void ToggleBannerOverlay(bool show)
    {
        BannerGroup?.SetActive(show);
        if (BannerOverlay is null) return;
        BannerOverlay.SizeDelta = BannerOverlay.SizeDelta with { Y = BannerStripHeight() };
    }

    /// <summary>The banner's height plus the padding, in this canvas's units, as the window is now.</summary>
    private float BannerStripHeight()
    {
        var ads = KesmoLib.HasInstance ? KesmoLib.Instance?.AdManager : null;
        return (ads?.GetBannerHeight(GetComponent<Canvas>()) ?? 0f) + BannerOverlayPadding;
    }

    /// <summary>Window pixels the banner strip covers at the bottom of the screen; 0 while no banner shows.</summary>
    public float BannerRoomPixels
    {
        get
        {
            if (BannerGroup is not { ActiveSelf: true } || BannerOverlay is null) return 0f;
            float scale = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
            return BannerStripHeight() * scale;
        }
    }

    // the window may change size while the banner shows: the strip keeps covering it
    protected override void LateUpdate()
    {
        if (BannerGroup is { ActiveSelf: true } && BannerOverlay is not null)
            BannerOverlay.SizeDelta = BannerOverlay.SizeDelta with { Y = BannerStripHeight() };
    }

    protected override void OnDestroy()
    {
        if (!IsRegisteredInstance) return;
        foreach (var popup in _cachedPopUps.Values)
            if (popup is not null && popup.IsAlive) EngineObject.Destroy(popup.GameObject);
        foreach (var handle in _handles.Values)
            if (handle.IsValid) handle.Release();
    }
}
