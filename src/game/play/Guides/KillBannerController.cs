/*
 * Shows a cheering banner for each BotEliminated event, with a word and an animation chosen by the
 * running kill count. Start indexes the banner objects and begins listening; each event then goes
 * through Choose to Play, which stops the running banner, resets the chosen one and builds its
 * tween sequence. A single activeBanner, shared by Play and the sequence's completion callback,
 * keeps one banner on screen at a time. Banner objects are reused between kills, so Play has to
 * restore whatever the last animation left behind.
 */
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>One word of praise a kill banner shows: its picture when there is one, and the word itself.</summary>
public sealed class BannerIcon
{
    public string Word = "";
    /// <summary>
    /// When null, Play keeps the picture the banner already has.
    /// </summary>
    public Sprite? Sprite;
    public Color WordColor = Color.White;
}

/// <summary>
/// Banners that cheer each bot the player swallows, growing louder with the level's kill streak; a new banner cuts
/// the one still playing.
/// </summary>
public sealed class KillBannerController : Behaviour
{
    /// <summary>
    /// The parts of one banner object, looked up once in Start. The picture and the word are
    /// optional, but Play refuses an entry without a rect; sequence is null while nothing plays.
    /// </summary>
    public sealed class BannerEntry
    {
        internal GameObject instance = null!;
        internal RectTransform? rect;
        internal Image? image;
        public Text? Word;
        internal Sequence? sequence;
    }

    internal GameObject? killBanner1;
    public GameObject? KillBanner2, KillBanner3;
    internal GameObject? killBanner4;
    internal BannerIcon? tasty, yummy, delicious, feasting, cantStop, scrumptious, bottomless;
    internal RectTransform? bannerParent;
    /// <summary>
    /// Raised by OnBotEliminated; nothing in this class sets it back to zero.
    /// </summary>
    internal int killStreak;
    internal readonly Dictionary<GameObject, BannerEntry> entryDictionary = new();
    internal BannerEntry? activeBanner;

    public int KillStreak => killStreak;
    public BannerEntry? ActiveBanner => activeBanner;

    protected override void Start()
    {
        foreach (var banner in new[] { killBanner1, KillBanner2, KillBanner3, killBanner4 })
        {
            // An unset field is skipped, and an object assigned to two fields gets a single entry.
            if (banner is null || entryDictionary.ContainsKey(banner)) continue;
            entryDictionary[banner] = new BannerEntry
            {
                instance = banner,
                rect = banner.GetComponent<RectTransform>(),
                image = banner.GetComponent<Image>(),
                Word = banner.GetComponentInChildren<Text>(includeInactive: true),
            };
        }
        // Registered under this GameObject, which is the key OnDestroy uses to remove it again.
        EventDispatch.AddListener(GameObject, OnBotEliminated, GameEvents.BotEliminated);
    }

    /// <summary>
    /// Removes by GameObject, so listeners that other components register under the same object go
    /// too.
    /// </summary>
    protected override void OnDestroy() => EventDispatch.RemoveAllListener(GameObject);

    private void OnBotEliminated(Behaviour bot)
    {
        // Counted before choosing, so the first kill asks for n = 1.
        killStreak++;
        var (banner, tier, icon) = Choose(killStreak);
        Play(banner, tier, icon);
    }

    /// <summary>The banner, tier and word for the n-th kill of the level; from the eighth on the icon stays as it was.</summary>
    internal (GameObject? Banner, int Tier, BannerIcon? Icon) Choose(int n) => n switch
    {
        <= 1 => (killBanner1, 1, tasty),
        2 => (killBanner1, 2, yummy),
        3 => (KillBanner2, 2, delicious),
        4 => (KillBanner3, 3, feasting),
        5 => (KillBanner3, 3, cantStop),
        6 => (killBanner4, 4, scrumptious),
        7 => (killBanner4, 4, bottomless),
        _ => (killBanner4, 4, null),
    };

    /// <summary>
    /// Cuts the running banner, then plays the given one. A null, destroyed or unindexed banner
    /// still cuts the running one and shows nothing in its place.
    /// </summary>
    public void Play(GameObject? banner, int tier, BannerIcon? icon)
    {
        if (activeBanner is { } running)
        {
            // The old run is hidden and cleared before the new one is set up, because both may use
            // the same object and entry: kills 1 and 2 share killBanner1.
            running.sequence?.Kill();
            running.sequence = null;
            if (running.instance.IsAlive) running.instance.SetActive(false);
            activeBanner = null;
        }
        if (banner is null || !banner.IsAlive || !entryDictionary.TryGetValue(banner, out var entry) || entry.rect is null) return;
        // The last run may have faded the picture and word to alpha 0; without this reset the
        // banner could come back invisible.
        if (entry.image is not null) entry.image.Color = Color.White;
        SetWordAlpha(entry, 1f);
        banner.SetActive(true);
        // A null icon keeps the last word and picture, so the eighth kill shows "BOTTOMLESS!"
        // again from the seventh.
        if (icon is not null)
        {
            if (icon.Sprite is not null && entry.image is not null) entry.image.Sprite = icon.Sprite;
            // Assigning the colour also replaces its alpha, so this has to come before Place,
            // which makes the default case start transparent.
            if (entry.Word is not null) { entry.Word.Value = icon.Word; entry.Word.Color = icon.WordColor; }
        }
        // Seconds at rest, growing with the tier: 0.5 for tier 1, about 0.83 for tier 2 and 1.17
        // for tier 3. The default case does not use it; its pulses fill the time.
        float hold = MathUtil.Clamp01((tier - 1) / 3f) + 0.5f;
        var seq = Tweening.Sequence();
        var r = entry.rect;
        var t = banner.Transform;
        // Append starts a new step and Join runs beside the step just appended. The whole runs
        // last about 0.9, 1.53 and 1.9 seconds for tiers 1 to 3, and 2.1 for the default case.
        switch (tier)
        {
            case 1:
                Place(entry, 120f, 0.8f, 1f);
                seq.Append(r.AnchorPosYTo(0f, 0.2f).SetEase(Ease.OutQuad)).Join(t.ScaleTo(1f, 0.2f).SetEase(Ease.OutQuad))
                    .AppendInterval(hold)
                    .Append(Fade(entry, 0f, 0.2f, Ease.InQuad)).Join(r.AnchorPosYTo(120f, 0.2f).SetEase(Ease.InQuad));
                break;
            case 2:
                Place(entry, 200f, 0.4f, 1f);
                seq.Append(r.AnchorPosYTo(120f, 0.25f).SetEase(Ease.OutBack, 1.5f)).Join(t.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack, 1.5f))
                    .Append(t.PunchScale(new Vector3(0.12f), 0.2f, 8, 1f))
                    .AppendInterval(hold)
                    .Append(Fade(entry, 0f, 0.25f, Ease.InQuad)).Join(r.AnchorPosYTo(150f, 0.25f).SetEase(Ease.InBack));
                break;
            case 3:
                Place(entry, 420f, 1.3f, 1f);
                seq.Append(r.AnchorPosYTo(120f, 0.18f).SetEase(Ease.InQuad)).Join(t.ScaleTo(1f, 0.18f).SetEase(Ease.InQuad))
                    .Append(r.ShakeAnchorPos(0.25f, 10f, 12, 90f, true).SetEase(Ease.OutQuad)).Join(t.PunchScale(new Vector3(0.15f), 0.25f, 6, 1f))
                    .AppendInterval(hold)
                    .Append(t.ScaleTo(0.7f, 0.3f).SetEase(Ease.InBack)).Join(Fade(entry, 0f, 0.3f, Ease.InQuad));
                break;
            // Takes tier 4 and any tier outside 1 to 3. The banner grows from nothing at a fixed
            // height, shakes, swells twice to 1.08 and shrinks back to nothing.
            default:
                Place(entry, 120f, 0f, 0f);
                seq.Append(t.ScaleTo(1.4f, 0.15f).SetEase(Ease.OutExpo)).Join(Fade(entry, 1f, 0.08f, Ease.OutQuad))
                    .Append(t.ScaleTo(1f, 0.1f).SetEase(Ease.InQuad))
                    .Append(r.ShakeAnchorPos(0.3f, 18f, 16, 90f, true).SetEase(Ease.OutQuad))
                    .Append(t.ScaleTo(1.08f, 0.3f).SetEase(Ease.InOutSine))
                    .Append(t.ScaleTo(1f, 0.3f).SetEase(Ease.InOutSine))
                    .Append(t.ScaleTo(1.08f, 0.3f).SetEase(Ease.InOutSine))
                    .Append(t.ScaleTo(1f, 0.3f).SetEase(Ease.InOutSine))
                    .Append(t.ScaleTo(1.2f, 0.15f).SetEase(Ease.OutQuad))
                    .Append(t.ScaleTo(0f, 0.2f).SetEase(Ease.InBack)).Join(Fade(entry, 0f, 0.2f, Ease.OutQuad));
                break;
        }
        entry.sequence = seq;
        activeBanner = entry;
        seq.SetUpdate(true).SetLink(banner).OnComplete(() =>
        {
            if (banner.IsAlive) banner.SetActive(false);
            // Cleared only if this entry is still the current one, so a finished run cannot drop
            // another banner's entry.
            if (ReferenceEquals(activeBanner, entry)) activeBanner = null;
            entry.sequence = null;
        });
    }

    /// <summary>
    /// Sets the starting pose before the tweens run, undoing the scale of 0.7 or 0 that an earlier
    /// run ended on; X is left alone. The rect must exist, which Play has checked.
    /// </summary>
    private static void Place(BannerEntry e, float y, float scale, float alpha)
    {
        e.rect!.AnchoredPosition = e.rect.AnchoredPosition with { Y = y };
        e.instance.Transform.LocalScale = new Vector3(scale);
        if (e.image is not null) e.image.Color = e.image.Color with { A = alpha };
        SetWordAlpha(e, alpha);
    }

    private static void SetWordAlpha(BannerEntry e, float alpha)
    {
        if (e.Word is not null) e.Word.Color = e.Word.Color with { A = alpha };
    }

    // the banner's picture and its word fade together, from wherever they are when the fade begins
    private static Tween Fade(BannerEntry e, float alpha, float seconds, Ease ease)
        => Tweening.To(() => e.image?.Color.A ?? e.Word?.Color.A ?? 1f, a =>
        {
            // The fade starts from the picture's alpha, or the word's when there is no picture,
            // and writes one value to both. The IsAlive checks let it pass over a part destroyed
            // midway.
            if (e.image is { IsAlive: true } img) img.Color = img.Color with { A = a };
            if (e.Word is { IsAlive: true } w) w.Color = w.Color with { A = a };
        }, alpha, seconds).SetEase(ease).SetTarget(e.instance);
}
