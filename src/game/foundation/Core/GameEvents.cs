using System.Numerics;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>An event's key on the bus: its name, and through the typed subclasses what it carries.</summary>
public abstract class GameEventKey
{
    public string Name { get; }

    private protected GameEventKey(string name) => Name = name;

    /// <summary>Hands every dispatch of this event, whatever it carries, to a log that watches many events at once.</summary>
    internal abstract void Observe(object? owner, Action<object?> seen);

    public override string ToString() => Name;
}

/// <summary>An event that carries nothing.</summary>
public sealed class GameEvent : GameEventKey
{
    internal GameEvent(string name) : base(name) { }

    internal override void Observe(object? owner, Action<object?> seen) => EventDispatch.AddListener(owner, () => seen(null), this);
}

/// <summary>An event that carries a <typeparamref name="T"/>.</summary>
public sealed class GameEvent<T> : GameEventKey
{
    internal GameEvent(string name) : base(name) { }

    internal override void Observe(object? owner, Action<object?> seen) => EventDispatch.AddListener<T>(owner, p => seen(p), this);
}

/// <summary>
/// Every event of the game, each declared once with what it carries. Listening or raising goes through these keys,
/// so a misspelt event or a payload of the wrong type does not compile.
/// </summary>
public static class GameEvents
{
    // ---- level loading ----
    /// <summary>The level's world is built; carries its map.</summary>
    public static readonly GameEvent<MapDataSO> LevelLoaded = new("EventLevelLoaded");
    /// <summary>The level cannot be built; carries the reason, which names the asset.</summary>
    public static readonly GameEvent<string> LevelLoadFailed = new("EventLevelLoadFailed");

    // ---- the level's run ----
    /// <summary>Play begins; carries the level's map.</summary>
    public static readonly GameEvent<MapDataSO> GameStarted = new("EventGameStarted");
    public static readonly GameEvent GamePaused = new("EventGamePaused");
    public static readonly GameEvent GameResumed = new("EventGameResumed");
    public static readonly GameEvent<GameOverData> GameWon = new("EventGameWon");
    public static readonly GameEvent<GameOverData> GameLost = new("EventGameLost");

    // ---- the countdown, each carrying the remaining seconds ----
    public static readonly GameEvent<float> TimeUpdated = new("EventTimeUpdated");
    public static readonly GameEvent<float> TimeWarning = new("EventTimeWarning");
    public static readonly GameEvent<float> TimeCritical = new("EventTimeCritical");
    public static readonly GameEvent TimeWarningCleared = new("EventTimeWarningCleared");
    public static readonly GameEvent TimeCriticalCleared = new("EventTimeCriticalCleared");

    // ---- progress ----
    /// <summary>The player's map experience so far.</summary>
    public static readonly GameEvent<float> ExpCollected = new("EventExpCollected");
    /// <summary>The player's experience from eaten bots so far.</summary>
    public static readonly GameEvent<float> BotExpCollected = new("EventBotExpCollected");
    /// <summary>The player's gathered score shown by the floating numbers.</summary>
    public static readonly GameEvent<float> ScoreGainUpdated = new("EventScoreGainUpdated");
    /// <summary>A block of a collect type (never <see cref="CollectType.Default"/>) was eaten.</summary>
    public static readonly GameEvent<CollectType> CollectObjectCollected = new("EventCollectObjectCollected");
    public static readonly GameEvent<ProgressData> ProgressUpdated = new("EventProgressUpdated");

    // ---- holes ----
    /// <summary>A bot left the level; carries its hole (a play-side bot controller, named here by its base).</summary>
    public static readonly GameEvent<Behaviour> BotRemoved = new("EventBotRemoved");
    /// <summary>A bot eaten by the player; carries its hole as <see cref="BotRemoved"/> does.</summary>
    public static readonly GameEvent<Behaviour> BotEliminated = new("EventBotEliminated");
    public static readonly GameEvent PlayerEliminated = new("EventPlayerEliminated");
    /// <summary>Listened to, never raised.</summary>
    public static readonly GameEvent BossKilled = new("EventBossKilled");

    // ---- the end object ----
    /// <summary>Carries the end object's position.</summary>
    public static readonly GameEvent<Vector3> EndObjectActivated = new("EventEndObjectActivated");
    public static readonly GameEvent EndObjectPopupDismissed = new("EventEndObjectPopupDismissed");

    // ---- boosters ----
    public static readonly GameEvent ExpandBoosterActivated = new("EventExpandBoosterActivated");
    /// <summary>Carries how long the timer stays frozen, in seconds.</summary>
    public static readonly GameEvent<float> FreezeTimeBoosterActivated = new("EventFreezeTimeBoosterActivated");
    /// <summary>Carries how long the search lasts, in seconds.</summary>
    public static readonly GameEvent<float> SearchBoosterActivated = new("EventSearchBoosterActivated");
    /// <summary>Fills the set it carries with the boosters picked on the level card.</summary>
    public static readonly GameEvent<ISet<string>> GetActiveBoosters = new("EventGetActiveBoosters");
    public static readonly GameEvent ConsumeActiveBoosters = new("EventConsumeActiveBoosters");

    // ---- meta ----
    public static readonly GameEvent<HoleSkinSO> SkinSelected = new("EventSkinSelected");
    public static readonly GameEvent ProfileUpdated = new("EventProfileUpdated");
    public static readonly GameEvent SkipitUnlocked = new("EventSkipitUnlocked");
}
