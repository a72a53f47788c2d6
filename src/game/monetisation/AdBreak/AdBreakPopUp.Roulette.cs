/*
 * Builds a strip of reward tiles, settles the result before anything moves, then slides the strip
 * until a tile showing that result is centred. Roulette drives it: BuildStrip fills the strip,
 * ChooseResult picks the reward, EnsureOnStrip and PickLandingIndex find it a tile, and Spin runs
 * the tween whose updates call Tick for the sound. _spawnedItems and _spawnedRewards are parallel
 * lists, so an index must mean the same tile in both. When Roulette ends, _selectedReward holds
 * what the buttons will grant.
 */
using System.Collections;
using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Tweens;
using Zembrook.Engine.Ui;
using Zembrook.Foundation;
using Zembrook.Screens;

namespace Zembrook.Monetisation;

public sealed partial class AdBreakPopUp
{
    /// <summary>Distance between tile centres on the strip.</summary>
    public const float TileStep = 250f;

    private GameObject? _lastTicked;
    private float _lastTickTime = float.NegativeInfinity;

    /// <summary>How many tick sounds the current spin has played.</summary>
    public int TickCount { get; private set; }

    // the level is paused from here on: unscaled tweens, real-time waits
    private IEnumerator Roulette()
    {
        _overlay?.SetActive(true);
        RewardViewport?.GameObject.SetActive(true);
        if (_shine is { } shine)
        {
            shine.SetActive(true);
            shine.Transform.KillTweens();
            shine.Transform.LocalEulerAngles = Vector3.Zero;
            shine.Transform.LocalRotateBy(new Vector3(0, 0, 360), 6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true).SetLink(shine);
        }
        if (_frame is { } frame)
        {
            frame.SetActive(true);
            frame.Transform.KillTweens();
            frame.Transform.LocalScale = Vector3.One;
            frame.Transform.ScaleTo(1.05f, 0.5f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(frame);
        }
        BuildStrip();
        yield return null;

        int n = _spawnedItems.Count;
        for (int i = 0; i < n; i++)
            _spawnedItems[i].Transform.ScaleTo(1f, 0.1f).SetDelay(0.005f * i).SetEase(Ease.OutBack).SetUpdate(true).SetLink(_spawnedItems[i]);
        // The last tile starts at (n - 1) * 0.005 s and takes 0.1 s, so 40 tiles finish by 0.295 s
        // and this wait of 0.3 s covers them.
        yield return new WaitForSecondsRealtime(n * 0.005f + 0.1f);

        _selectedReward = ChooseResult();
        if (_selectedReward is null || n == 0) yield break;
        // Has to precede the landing pick: a guaranteed entry may be missing from the strip, and
        // PickLandingIndex would then return -1, which the indexing further down cannot take.
        EnsureOnStrip(_selectedReward);
        _landingIndex = PickLandingIndex(_spawnedRewards, _selectedReward, Random);

        bool done = false;
        Spin(_landingIndex, () => done = true);
        while (!done) yield return null;
        SoundManager.Instance?.PlaySFX(SoundType.RewardClaim);
        var landing = _spawnedItems[_landingIndex].Transform;
        Tweening.Sequence().Append(landing.ScaleTo(1.15f, 0.2f).SetEase(Ease.OutBack)).Append(landing.ScaleTo(1f, 0.15f)).SetUpdate(true).SetLink(landing.GameObject);
        yield return new WaitForSecondsRealtime(0.5f);
    }

    /// <summary>
    /// The result of this spin: the next guaranteed entry while any is left, else a weighted pick. The spin counter
    /// is saved at once, before any advert, so quitting mid-advert neither repeats nor skips a guaranteed reward.
    /// </summary>
    public AdReward? ChooseResult()
    {
        // With two guaranteed entries, counts 0 and 1 return them in order and count 2 goes to the
        // weighted pick. Each call moves the saved count on, so call this once per spin, not to
        // preview a result.
        int k = Prefs.GetInt(SpinCountPrefKey, 0);
        var result = k >= 0 && k < _guaranteedRewards.Count ? _guaranteedRewards[k] : WeightedPick(_adRewards, Random);
        Prefs.SetInt(SpinCountPrefKey, k + 1);
        Prefs.Save();
        return result;
    }

    /// <summary>The first entry (not display-only) whose running weight passes a uniform draw.</summary>
    public static AdReward? WeightedPick(IReadOnlyList<AdReward> entries, Random random)
    {
        double total = 0;
        foreach (var e in entries)
            if (!e.IsDisplayOnly) total += Math.Max(e.Weight, 0.0001f);
        // Weights 10 and 30 total 40: a draw of 0.2 makes r 8, which the first entry's sum of 10
        // passes; a draw of 0.5 makes r 20, which only the second's 40 passes.
        double r = random.NextDouble() * total, sum = 0;
        foreach (var e in entries)
        {
            if (e.IsDisplayOnly) continue;
            sum += Math.Max(e.Weight, 0.0001f);
            if (sum > r) return e;
        }
        foreach (var e in entries)
            if (!e.IsDisplayOnly) return e;
        // If all entries are display-only the first is returned all the same; an empty list gives
        // null, and Roulette then stops before the spin.
        return entries.Count > 0 ? entries[0] : null;
    }

    public static void ShuffleList<T>(IList<T> list, Random random)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            // The bound is exclusive, so j can equal i and an item may stay where it is; without
            // that some orders could not come up.
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>A landing tile showing the result, preferably in the strip's middle third.</summary>
    public static int PickLandingIndex(IReadOnlyList<AdReward> strip, AdReward result, Random random)
    {
        int n = strip.Count;
        var candidates = new List<int>();
        // For 40 tiles this searches 13 to 25. It also keeps off both end tiles, so the strip
        // stops with a neighbour on either side; the whole strip is searched only if nothing is
        // found here.
        for (int i = Math.Max(1, n / 3); i < Math.Min(2 * n / 3, n - 1); i++)
            if (ReferenceEquals(strip[i], result)) candidates.Add(i);
        if (candidates.Count == 0)
            for (int i = 0; i < n; i++)
                if (ReferenceEquals(strip[i], result)) candidates.Add(i);
        return candidates.Count == 0 ? -1 : candidates[random.Next(candidates.Count)];
    }

    /// <summary>A result that is not on the strip (a guaranteed one) takes over a tile near the middle.</summary>
    private void EnsureOnStrip(AdReward result)
    {
        int n = _spawnedRewards.Count;
        if (n == 0 || _spawnedRewards.Any(r => ReferenceEquals(r, result))) return;
        // 40 tiles give index 20, within the range PickLandingIndex tries first. Two tiles give 0;
        // a single tile gives 1, which the clamp brings back to 0.
        int index = n < 2 ? 1 : Math.Min(n / 2, n - 2);
        index = Math.Clamp(index, 0, n - 1);
        _spawnedRewards[index] = result;
        Label(_spawnedItems[index], result);
    }

    private void BuildStrip()
    {
        ClearStrip();
        if (_adRewards.Length == 0 || RewardContent is null) return;
        var entries = new List<AdReward>(_spinCycles * _adRewards.Length);
        // Each entry appears _spinCycles times whatever its weight, so weights sway the result but
        // not the look of the strip. The same AdReward objects are repeated, which lets the
        // searches compare by reference.
        for (int i = 0; i < _spinCycles * _adRewards.Length; i++) entries.Add(_adRewards[i % _adRewards.Length]);
        ShuffleList(entries, Random);
        for (int i = 0; i < entries.Count; i++)
        {
            var tile = RewardItemUI.Create(RewardContent.Transform);
            tile.GameObject.SetActive(true);
            tile.SetAdIconVisible(false);
            var rect = tile.GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new Vector2(i * TileStep, 0f);
            Label(tile.GameObject, entries[i]);
            tile.Transform.LocalScale = Vector3.Zero;
            _spawnedItems.Add(tile.GameObject);
            _spawnedRewards.Add(entries[i]);
        }
    }

    private static void Label(GameObject tile, AdReward reward)
    {
        if (tile.GetComponent<RewardItemUI>() is { } item)
        {
            item.Setup(reward.RewardType, reward.RewardAmount);
            if (item.BackgroundImage is { } back)
                back.Color = RewardColors.Table().Find(c => c.ResourceId == reward.RewardType)?.Colour ?? RewardColors.Default;
        }
    }

    private void ClearStrip()
    {
        foreach (var tile in _spawnedItems)
            if (tile.IsAlive) EngineObject.Destroy(tile);
        if (_spawnedItems.Count > 0) Log.Info("[AdBreakPopUp] Spawned items cleared.");
        _spawnedItems.Clear();
        _spawnedRewards.Clear();
    }

    /// <summary>Slides the strip so the landing tile stops under the centre, ticking as tiles pass it.</summary>
    private void Spin(int landing, Action onDone)
    {
        if (RewardContent is not { } content || landing < 0)
        {
            // The end is reported even without a spin, or Roulette would go on waiting for it.
            onDone();
            return;
        }
        _lastTicked = null;
        _lastTickTime = float.NegativeInfinity;
        TickCount = 0;
        float start = content.AnchoredPosition.X;
        // Comes to -landing * TileStep wherever the strip starts: tile 20 sits at 5000, so the
        // strip stops at -5000.
        float target = start + (0f - (start + landing * TileStep));
        _spinTween = content.AnchorPosXTo(target, _spinDuration).SetEase(Ease.OutQuint).SetUpdate(true).SetLink(content.GameObject)
            .OnUpdate(Tick)
            .OnComplete(() =>
            {
                _spinTween = null;
                onDone();
            });
    }

    private void Tick()
    {
        if (RewardContent is null || _spawnedItems.Count == 0) return;
        int nearest = Math.Clamp((int)MathF.Round(-RewardContent.AnchoredPosition.X / TileStep), 0, _spawnedItems.Count - 1);
        var tile = _spawnedItems[nearest];
        // Reaching tile 20 in 3 s, the OutQuint start passes about 33 tiles a second, more than a
        // 0.05 s cooldown lets sound, so some pass silently. A tile refused here is not recorded
        // and can still tick while it stays nearest.
        if (ReferenceEquals(tile, _lastTicked) || Time.UnscaledTime - _lastTickTime < _tickCooldown) return;
        _lastTicked = tile;
        _lastTickTime = Time.UnscaledTime;
        TickCount++;
        SoundManager.Instance?.PlaySFXOneShot(SoundType.RouletteTick, _tickVolume, 1f, 1f);
    }
}
