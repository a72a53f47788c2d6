using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>Shows a balance such as coins or gems, counts towards every change, and opens the shop when tapped.</summary>
public class UIResourceCounter : Behaviour
{
    public const float CountSeconds = 0.5f;

    public string ResourceId { get; set; } = ItemId.Coin;
    public Button? Btn { get; set; }
    public Text? TxtValue { get; set; }
    public Image? ImgResourceIcon { get; set; }

    private protected int _currentAmount;
    private Tween? _countTween;

    public int CurrentAmount => _currentAmount;

    /// <summary>Off where a screen counts the value itself (the win screen counts up as its particles land).</summary>
    public bool FollowChanges { get; set; } = true;

    /// <summary>World position of the icon, or of the counter without one.</summary>
    public Vector3 CurrencyIconPosition => (ImgResourceIcon?.Transform ?? Transform).Position;

    protected override void Awake()
    {
        Btn?.OnClick.AddListener(OnClick);
        RefreshValue();
        if (ImgResourceIcon is not null && GlobalResourceHolder.Instance?.GetResourceSprite(ResourceId) is { } icon)
            ImgResourceIcon.Sprite = icon;
    }

    protected override void OnEnable()
    {
        if (FollowChanges) RefreshValue();
        UserData.OnResourceItemChanged += HandleResourceItemChanged;
    }

    protected override void OnDisable() => UserData.OnResourceItemChanged -= HandleResourceItemChanged;

    private void HandleResourceItemChanged(string id, int amount)
    {
        if (FollowChanges) OnResourceItemChanged(id, amount);
    }

    public virtual void RefreshValue()
    {
        if (TxtValue is null) return;
        _currentAmount = ResourceManager.Instance?.GetResourceAmount(ResourceId) ?? UserData.Instance.GetResourceItemAmount(ResourceId);
        TxtValue.Value = FormatAmount(_currentAmount);
    }

    public virtual void OnResourceItemChanged(string resourceId, int amount)
    {
        if (resourceId != ResourceId) return;
        SetTextValue(amount, CountSeconds);
    }

    /// <summary>Counts the displayed value to the amount on unscaled time; a new count starts from what is shown.</summary>
    public void SetTextValue(int amount, float duration)
    {
        if (TxtValue is null) return;
        _countTween?.Kill();
        _countTween = null;
        if (duration <= 0f)
        {
            _currentAmount = amount;
            TxtValue.Value = FormatAmount(amount);
            return;
        }
        var from = _currentAmount;
        _countTween = Tweening.Value(from, amount, duration, v =>
            {
                _currentAmount = (int)MathF.Round(v);
                TxtValue.Value = FormatAmount(_currentAmount);
            })
            .SetEase(Ease.Linear).SetUpdate(true).SetLink(GameObject)
            .OnComplete(() => { _currentAmount = amount; TxtValue.Value = FormatAmount(amount); _countTween = null; });
    }

    /// <summary>In Home: the shop tab, scrolled to this resource. Elsewhere: the shop popup focused on it.</summary>
    public virtual void OnClick()
    {
        if (SceneManager.ActiveScene.Name == SceneController.HomeScene && EngineObject.FindObjectOfType<Navigator>() is { } navigator
            && navigator.GetScreen(NavigationState.Shop) is { } shop)
        {
            var resource = ResourceId;
            navigator.RequestNavigate(shop, () =>
            {
                if (shop.ScreenObject?.GetComponent<ShopPopUp>() is { } screen) screen.StartCoroutine(screen.ScrollToResourceCo(resource));
            });
            return;
        }
        PopUpManager.Instance?.Show<ShopPopUp>(new ShopPopUp.Data { FocusResourceId = ResourceId });
    }

    /// <summary>999, 1k, 1.5k, 2.3m, 1.2b: one truncated decimal, a zero decimal left out.</summary>
    public static string FormatAmount(int amount)
    {
        var sign = amount < 0 ? "-" : "";
        long m = Math.Abs((long)amount);
        if (m >= 1_000_000_000) return Scaled(sign, m, 1_000_000_000, "b");
        if (m >= 1_000_000) return Scaled(sign, m, 1_000_000, "m");
        if (m >= 1_000) return Scaled(sign, m, 1_000, "k");
        return amount.ToString(CultureInfo.InvariantCulture);

        static string Scaled(string sign, long m, long unit, string suffix)
        {
            long q = m / unit, digit = m % unit / (unit / 10);
            return digit == 0
                ? string.Format(CultureInfo.InvariantCulture, "{0}{1}" + suffix, sign, q)
                : string.Format(CultureInfo.InvariantCulture, "{0}{1}.{2}" + suffix, sign, q, digit);
        }
    }
}
