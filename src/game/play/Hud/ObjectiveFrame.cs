using System.Globalization;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// One objective tile of a collect level: the type's icon and how many are still needed. The count drops when an
/// object is eaten; the tile only bounces (and at last spins away) as the flying particles reach it.
/// </summary>
public sealed class ObjectiveFrame : Behaviour
{
    internal Image? _icon;
    internal Text? _amountText;
    internal int _amount;
    internal int _visualAmount;

    public int Amount => _amount;
    public int VisualAmount => _visualAmount;
    public bool IsDone => _amount <= 0;
    public bool IsVisuallyDone => _visualAmount <= 0;

    public void Setup(CollectDefinitionSO? definition, int count)
    {
        if (_icon is not null)
        {
            _icon.Sprite = CollectIcons.SpriteOf(definition);
            _icon.Color = CollectIcons.TintOf(definition);
        }
        _amount = _visualAmount = count;
        ShowAmount();
    }

    /// <summary>One object of the tile's type was eaten; true once none are needed any more.</summary>
    public bool CheckIfDone()
    {
        _amount--;
        ShowAmount();
        return _amount <= 0;
    }

    // more eaten than required still reads 0
    private void ShowAmount()
    {
        if (_amountText is not null) _amountText.Value = Math.Max(0, _amount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A particle landed: a bounce, or, for the last one of a finished tile, a spin away and the tile's end.</summary>
    public void PlayArriveAnimation(bool shouldDestroy)
    {
        _visualAmount--;
        var t = Transform;
        t.KillTweens();
        var seq = Tweening.Sequence();
        if (_visualAmount <= 0 && shouldDestroy)
        {
            SoundManager.Instance?.PlaySFX(SoundType.CollectComplete, 1f, 1f, 1f);
            seq.Append(t.ScaleTo(1.3f, 0.2f).SetEase(Ease.OutBack))
                .Append(t.LocalRotateBy(new Vector3(0f, 360f, 0f), 0.4f).SetEase(Ease.InOutSine))
                .Append(t.ScaleTo(0f, 0.2f).SetEase(Ease.InBack))
                .AppendCallback(() => { if (IsAlive) Destroy(GameObject); });
        }
        else
        {
            seq.Append(t.ScaleTo(1.2f, 0.1f).SetEase(Ease.OutBack))
                .Append(t.ScaleTo(1f, 0.1f).SetEase(Ease.InBack));
        }
        seq.SetLink(GameObject);
    }

    /// <summary>The tile's look: a round badge with the icon and the count beneath it.</summary>
    internal static void Build(GameObject go)
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(150, 170);
        go.AddComponent<LayoutElement>().PreferredWidth = 150;
        var badge = UiKit.Image("Badge", go.Transform, new Color(1f, 1f, 1f, 0.92f), "circle");
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(130, 130), new Vector2(0, -65), new Vector2(0.5f, 0.5f));
        var icon = UiKit.Image("Icon", badge.Transform, Color.White, "circle");
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96), Vector2.Zero);
        var amount = UiKit.Label("Amount", go.Transform, "0", 50, Color.White);
        amount.FontStyle = FontStyle.Bold;
        amount.GameObject.AddComponent<Outline>().EffectDistance = 3f;
        amount.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(150, 60), new Vector2(0, 22), new Vector2(0.5f, 0.5f));
        var frame = go.AddComponent<ObjectiveFrame>();
        frame._icon = icon;
        frame._amountText = amount;
    }
}

/// <summary>Icons of the collectable types: a registered sprite by the definition's icon name, else a tinted fruit disc.</summary>
public static class CollectIcons
{
    public static Sprite? SpriteOf(CollectDefinitionSO? definition)
    {
        if (definition is not null && !string.IsNullOrEmpty(definition.Icon) && Sprites.Get(definition.Icon) is { } s) return s;
        return Sprites.Get("circle");
    }

    /// <summary>White for a real icon; otherwise a colour that tells the types apart.</summary>
    public static Color TintOf(CollectDefinitionSO? definition)
    {
        if (definition is null) return Color.White;
        if (!string.IsNullOrEmpty(definition.Icon) && Sprites.Get(definition.Icon) is not null) return Color.White;
        return TintOf(definition.CollectType);
    }

    public static Color TintOf(CollectType type) => type switch
    {
        CollectType.Apple => Color.FromBytes(0xE8, 0x3A, 0x3A),
        CollectType.Banana => Color.FromBytes(0xF7, 0xD9, 0x3B),
        CollectType.Watermelon => Color.FromBytes(0x3D, 0xB3, 0x4A),
        CollectType.Pumpkin => Color.FromBytes(0xF2, 0x8C, 0x28),
        CollectType.Donut => Color.FromBytes(0xF4, 0x8F, 0xB1),
        CollectType.Fish => Color.FromBytes(0x4F, 0x9D, 0xE8),
        CollectType.Pizza => Color.FromBytes(0xF5, 0xB0, 0x41),
        CollectType.Burger => Color.FromBytes(0xB5, 0x6B, 0x2E),
        CollectType.Icecream => Color.FromBytes(0xF6, 0xE7, 0xC8),
        CollectType.Present => Color.FromBytes(0xA8, 0x4C, 0xE0),
        CollectType.Barrel => Color.FromBytes(0x8A, 0x5A, 0x35),
        CollectType.Anchor => Color.FromBytes(0x5A, 0x6A, 0x80),
        _ => Hue((int)type),
    };

    private static Color Hue(int i)
    {
        float h = (i * 0.618034f) % 1f;
        float r = MathUtil.Clamp01(MathF.Abs(h * 6f - 3f) - 1f);
        float g = MathUtil.Clamp01(2f - MathF.Abs(h * 6f - 2f));
        float b = MathUtil.Clamp01(2f - MathF.Abs(h * 6f - 4f));
        return new Color(0.35f + 0.6f * r, 0.35f + 0.6f * g, 0.35f + 0.6f * b);
    }
}
