using Zembrook.Engine;

namespace Zembrook.Screens;

/// <summary>
/// The popup templates by key (the popup's class name). Templates are code factories: a builder receives the
/// popup's root object and puts the popup component on it together with its content.
/// Loading completes on a later frame, as an asset load would.
/// </summary>
public static class PopupCatalogue
{
    private static readonly Dictionary<string, Action<GameObject>> Builders = new(StringComparer.Ordinal);

    static PopupCatalogue() => RegisterBuiltIns();

    public static void Register(string key, Action<GameObject> build) => Builders[key] = build;

    public static void Register<T>(Action<GameObject> build) where T : PopUpBase => Register(typeof(T).Name, build);

    public static bool Contains(string key) => Builders.ContainsKey(key);

    /// <summary>The keys registered now, in no particular order.</summary>
    public static IReadOnlyList<string> Keys => Builders.Keys.ToList();

    public static void Unregister(string key) => Builders.Remove(key);

    /// <summary>Loads a template by key; fails for an unknown key.</summary>
    public static async Task<PopupHandle> LoadAsync(string key)
    {
        await Task.Yield();
        if (!Builders.TryGetValue(key, out var build)) throw new KeyNotFoundException($"no template is registered under '{key}'");
        return new PopupHandle(new Template(key, build));
    }

    private static void RegisterBuiltIns()
    {
        Register<ToastPopUp>(ToastPopUp.Build);
        Register<LoadingPopUp>(LoadingPopUp.Build);
        Register<NetworkErrorPopup>(NetworkErrorPopup.Build);
        Register<PopupConfirm>(PopupConfirm.Build);
        Register<Monetisation.WarningAdsPopUp>(Monetisation.WarningAdsPopUp.Build);
        Register<ReceiveRewardPopup>(ReceiveRewardPopup.Build);
        MetaPopups.Register();
        Register<StreakRewardPopUp>(StreakRewardPopUp.Build);
        Register<WinPopUp>(WinPopUp.Build);
        Register<LosePopUp>(LosePopUp.Build);
        Register<SkinPopUp>(SkinPopUp.Build);
        Register<ShopPopUp>(ShopPopUp.Build);
    }
}

/// <summary>A loaded popup template, kept until released.</summary>
public sealed class PopupHandle(Template template)
{
    public Template? Template { get; private set; } = template;
    public bool IsValid => Template is not null;
    public void Release() => Template = null;
}
