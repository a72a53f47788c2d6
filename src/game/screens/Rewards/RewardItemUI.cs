/*
 * Builds a reward tile in code and lets its owner fill, change and animate it. Build runs through
 * the shared template and wires the images and the text; one of the Setup overloads then fills the
 * tile, and can do so again when the tile is reused. Numeric amounts are held in _currentAmount
 * and reach the label through WriteAmount, so the two change together. PlayDoubleAnimation only
 * animates and leaves the amount to the caller.
 */
using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Screens;

/// <summary>One reward tile: a coloured card with the resource's icon, its amount and an optional advert badge.</summary>
public sealed class RewardItemUI : Behaviour
{
    /// <summary>
    /// Also sets the height of the reward popup's tile row, so a change here resizes both.
    /// </summary>
    public static readonly Vector2 Size = new(220, 260);
    private static readonly Color DoubleFlash = new(1f, 0.9f, 0.2f, 1f);

    public Image? BackgroundImage;
    public Image? AdIcon;
    internal Image? _iconImage;
    internal Text? _amountText;
    /// <summary>
    /// The number behind the label. Change it through the methods here, which rewrite the text as
    /// well.
    /// </summary>
    private int _currentAmount;

    public int CurrentAmount => _currentAmount;

    public Image? IconImage => _iconImage;
    public Text? AmountText => _amountText;

    /// <summary>The tile template the result screens and the reward popup instantiate.</summary>
    public static readonly Template Template = new("RewardItem", Build);

    /// <summary>A new tile under the parent.</summary>
    public static RewardItemUI Create(Transform parent) => Template.Instantiate(parent).GetComponent<RewardItemUI>()!;

    public void Setup(string resourceId, int amount)
    {
        _currentAmount = amount;
        // The icon-only Setup hides the label, so a reused tile has to switch it back on.
        _amountText?.GameObject.SetActive(true);
        // If no sprite is found for the id, the tile keeps the icon it has.
        if (_iconImage is not null && GlobalResourceHolder.Instance?.GetResourceSprite(resourceId) is { } icon) _iconImage.Sprite = icon;
        WriteAmount();
    }

    /// <summary>
    /// Writes the text as given, without the "x" that numeric amounts get.
    /// </summary>
    public void Setup(Sprite? icon, string text)
    {
        if (_iconImage is not null && icon is not null) _iconImage.Sprite = icon;
        if (_amountText is null) return;
        _amountText.GameObject.SetActive(true);
        _amountText.Value = text;
    }

    /// <summary>
    /// Icon only: the amount becomes 0 and the label is hidden.
    /// </summary>
    public void Setup(Sprite? icon)
    {
        _currentAmount = 0;
        if (_iconImage is not null && icon is not null) _iconImage.Sprite = icon;
        _amountText?.GameObject.SetActive(false);
    }

    public void SetAmount(int amount)
    {
        _currentAmount = amount;
        WriteAmount();
    }

    /// <summary>
    /// Adds to the present amount: a tile showing x25 given 10 shows x35.
    /// </summary>
    public void AddAmount(int amount)
    {
        _currentAmount += amount;
        WriteAmount();
    }

    public void SetAdIconVisible(bool visible) => AdIcon?.GameObject.SetActive(visible);

    /// <summary>A springy pop of the tile and a gold flash of its amount, on unscaled time.</summary>
    public void PlayDoubleAnimation()
    {
        // A scale tween still running, such as the pop-in, would fight the punch over the same
        // scale.
        Transform.KillTweens();
        Transform.PunchScale(new Vector3(0.4f), 0.5f, 8, 0.5f).SetUpdate(true).SetLink(GameObject);
        // With the label missing or hidden, only the tile itself pops.
        if (_amountText is not { } text || !text.GameObject.ActiveInHierarchy) return;
        var original = text.Color;
        text.KillTweens();
        text.Transform.KillTweens();
        // The flash takes 0.15 seconds to gold and 0.3 back, 0.45 in all, the same length as the
        // punch of the text below.
        Tweening.Sequence()
            .Append(text.ColorTo(DoubleFlash, 0.15f))
            .Append(text.ColorTo(original, 0.3f))
            .SetUpdate(true).SetLink(text.GameObject);
        text.Transform.PunchScale(new Vector3(0.6f), 0.45f, 8, 0.5f).SetUpdate(true).SetLink(text.GameObject);
    }

    private void WriteAmount()
    {
        // The invariant culture keeps the number's format independent of the device's language;
        // 1500 reads x1500.
        if (_amountText is not null) _amountText.Value = "x" + _currentAmount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs for the template. The images ignore raycasts so that the tile does not catch clicks
    /// meant for what lies beneath.
    /// </summary>
    private static void Build(GameObject root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = Size;
        // Gives a horizontal layout group the width to reserve for the tile.
        root.AddComponent<LayoutElement>().PreferredWidth = Size.X;
        var background = root.AddComponent<Image>();
        background.Use("panel");
        background.RaycastTarget = false;
        var icon = UiKit.Image("Icon", root.Transform, Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(0, -24));
        var amount = UiKit.Label("Amount", root.Transform, "", 52, Color.White);
        amount.FontStyle = FontStyle.Bold;
        amount.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(210, 80), new Vector2(0, 10));
        amount.GameObject.AddComponent<Outline>();
        var badge = UiKit.Image("AdIcon", root.Transform, Color.FromBytes(0xFF, 0x9A, 0x1E), "circle");
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(-14, -14));
        var play = UiKit.Image("Play", badge.Transform, Color.White, "play");
        play.RaycastTarget = false;
        play.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(3, 0));
        // The badge starts hidden and appears only through SetAdIconVisible.
        badge.GameObject.SetActive(false);
        // The component is added last, when the parts it refers to exist.
        var tile = root.AddComponent<RewardItemUI>();
        tile.BackgroundImage = background;
        tile._iconImage = icon;
        tile._amountText = amount;
        tile.AdIcon = badge;
    }
}
