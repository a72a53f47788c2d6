using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Foundation;

/// <summary>
/// A portrait card's second arrangement for a landscape window: its parts move to their places on a wide, short card,
/// which fits the room larger than the whole portrait card would, so its text stays readable. While that would not
/// come out larger (any portrait window), the card's <see cref="PortraitFit"/> places it and every part keeps the
/// place it was built with.
/// </summary>
public sealed class LandscapeCard : Behaviour
{
    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Size, Vector2 Position)
    {
        public static Placement Of(RectTransform r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.SizeDelta, r.AnchoredPosition);

        public void Put(RectTransform r)
        {
            r.AnchorMin = AnchorMin;
            r.AnchorMax = AnchorMax;
            r.Pivot = Pivot;
            r.SizeDelta = Size;
            r.AnchoredPosition = Position;
        }
    }

    private readonly List<(RectTransform Rect, Placement Portrait, Placement Wide)> _parts = [];
    private RectTransform? _rect;
    private PortraitFit? _portrait;
    private Placement _cardPortrait;

    /// <summary>The wide card's size in canvas units.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Whether the wide arrangement was used on the last frame.</summary>
    public bool IsWide { get; private set; }

    /// <summary>The wide card's scale on the last frame; 1 while portrait.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Gives the card under <paramref name="fit"/> (which carries its <see cref="PortraitFit"/>) a wide arrangement of <paramref name="size"/>.</summary>
    public static LandscapeCard Attach(PortraitFit fit, Vector2 size)
    {
        var card = fit.GameObject.GetOrAddComponent<LandscapeCard>();
        card._portrait = fit;
        card._rect = fit.GetComponent<RectTransform>();
        card.Size = size;
        return card;
    }

    /// <summary>
    /// Where <paramref name="part"/> sits on the wide card: <paramref name="position"/> from <paramref name="anchor"/>
    /// (also its pivot), keeping its size unless <paramref name="size"/> is given. Call once the part is placed for portrait.
    /// </summary>
    public LandscapeCard Place(RectTransform part, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var wide = new Placement(anchor, anchor, anchor, size ?? part.SizeDelta, position);
        _parts.Add((part, Placement.Of(part), wide));
        if (IsWide) wide.Put(part);
        return this;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Arranges the card for the window as it is now.</summary>
    public void Apply()
    {
        if (_rect is not { IsAlive: true } r || r.ParentRect is not { } parent) return;
        var room = parent.Size;
        if (WideScale(room.X, room.Y, Size) is { } scale)
        {
            if (!IsWide)
            {
                _cardPortrait = Placement.Of(r);
                if (_portrait is not null) _portrait.Enabled = false;
                foreach (var (part, _, wide) in _parts) if (part.IsAlive) wide.Put(part);
                IsWide = true;
            }
            var centre = new Vector2(0.5f, 0.5f);
            if (r.AnchorMin != centre || r.AnchorMax != centre || r.SizeDelta != Size) r.Place(centre, Size, Vector2.Zero, centre);
            Put(r, scale);
            return;
        }
        if (!IsWide) return;
        IsWide = false;
        foreach (var (part, portrait, _) in _parts) if (part.IsAlive) portrait.Put(part);
        _cardPortrait.Put(r);
        Put(r, 1f);
        // the portrait fit places the card again as it was built
        if (_portrait is not null) { _portrait.Enabled = true; _portrait.Apply(); }
    }

    /// <summary>
    /// The wide card's scale in a <paramref name="width"/> x <paramref name="height"/> room when it comes out larger
    /// than the fitted portrait card (a landscape room); null when the portrait card is kept.
    /// </summary>
    public static float? WideScale(float width, float height, Vector2 size)
    {
        if (!(width > height) || !float.IsFinite(width) || !float.IsFinite(height) || !(size.X > 0f) || !(size.Y > 0f)) return null;
        float wide = MathF.Min(1f, MathF.Min(width / size.X, height / size.Y));
        float portrait = PortraitFit.Fit(width, height, 0f)?.Scale ?? 1f;
        return wide > portrait ? wide : null;
    }

    private void Put(RectTransform r, float scale)
    {
        Scale = scale;
        if (r.Transform.LocalScale.X != scale || r.Transform.LocalScale.Y != scale)
            r.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
