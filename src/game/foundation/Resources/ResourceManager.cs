/*
 * Passes resource reads and changes on to UserData, which owns the balances, and itself keeps only
 * the set of picked boosters, in memory. While enabled it serves two events: one copies the picked
 * set out, the other charges for it and empties it. Code that needs the picked boosters must
 * therefore ask before they are consumed.
 */
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>One place to read and change resource amounts, and the boosters picked for the next level.</summary>
public sealed class ResourceManager : SingletonPersistent<ResourceManager>
{
    private readonly HashSet<string> _activeBoosters = new(StringComparer.Ordinal);

    /// <summary>The boosters picked on the level card.</summary>
    public IReadOnlyCollection<string> ActiveBoosters => _activeBoosters;

    protected override void OnEnable()
    {
        EventDispatch.AddListener(GameObject, OnGetActiveBoosters, GameEvents.GetActiveBoosters);
        EventDispatch.AddListener(GameObject, OnConsumeActiveBoosters, GameEvents.ConsumeActiveBoosters);
    }

    protected override void OnDisable() => EventDispatch.RemoveAllListener(GameObject);

    public int GetResourceAmount(string resourceId) => UserData.Instance.GetResourceItemAmount(resourceId);

    public void AddResource(string resourceId, int amount, string item, AnalyticsItemType itemType, string? booster = null)
        => UserData.Instance.AddResource(resourceId, amount, item, itemType, booster);

    public void AddResource(string resourceId, int amount, AnalyticsItemId item, AnalyticsItemType itemType, string? booster = null)
        => UserData.Instance.AddResource(resourceId, amount, item, itemType, booster);

    /// <summary>
    /// Returns false and changes nothing when too little is held or the amount is 0 or less.
    /// </summary>
    public bool SpendResource(string resourceId, int amount, string item, AnalyticsItemType itemType, string? booster = null)
        => UserData.Instance.SpendResource(resourceId, amount, item, itemType, booster);

    public bool SpendResource(string resourceId, int amount, AnalyticsItemId item, AnalyticsItemType itemType, string? booster = null)
        => UserData.Instance.SpendResource(resourceId, amount, item, itemType, booster);

    public void ToggleBooster(string boosterId)
    {
        Log.Info("[ResourceManager] Toggling booster: " + boosterId);
        // Remove returns false when the id was not picked, so one call picks a booster and the
        // next drops it.
        if (!_activeBoosters.Remove(boosterId)) _activeBoosters.Add(boosterId);
    }

    public void ClearActiveBoosters() => _activeBoosters.Clear();

    /// <summary>
    /// Adds to the caller's set, so whatever it already contains stays.
    /// </summary>
    private void OnGetActiveBoosters(ISet<string> into) => into.UnionWith(_activeBoosters);

    private void OnConsumeActiveBoosters()
    {
        var user = UserData.Instance;
        // Each spend saves the record by itself; this scope stays open across all of them and the
        // clearing.
        using var action = Prefs.BeginAction();
        // at level 2 the picked boosters are not charged, only cleared
        if (user.CurrentLevel != 2)
        {
            // Loops over a copy because a spend raises events whose listeners could toggle a
            // booster. One with none held is not charged, yet is still cleared.
            foreach (var booster in _activeBoosters.ToArray())
                user.SpendResource(booster, 1, AnalyticsItemId.start_game, AnalyticsItemType.use);
        }
        _activeBoosters.Clear();
    }
}
