using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>A keyed change to old saves, run once per save.</summary>
public abstract class UserDataMigration
{
    protected UserDataMigration(string key) => Key = key;

    public string Key { get; }

    public abstract void Run(SecuredData data);

    /// <summary>Every migration, in the order they run.</summary>
    public static readonly IReadOnlyList<UserDataMigration> All =
    [
        new RenameItemMigration("booster_add_time_to_freeze_time", "booster_add_time", ItemId.BoosterFreezeTime),
    ];

    /// <summary>Runs those not yet recorded; a failure is logged, not recorded (so it is retried) and the rest still run.</summary>
    public static void ApplyAll(SecuredData data, IReadOnlyList<UserDataMigration> migrations)
    {
        data.AppliedMigrations ??= new();
        foreach (var m in migrations)
        {
            if (data.AppliedMigrations.Contains(m.Key)) continue;
            try
            {
                m.Run(data);
                data.AppliedMigrations.Add(m.Key);
                Log.Info("[Migration] Applied '" + m.Key + "'");
            }
            catch (Exception ex)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Migration] '{0}' failed: {1}", m.Key, ex));
            }
        }
    }
}

/// <summary>Moves the amount of a retired item id to its new id.</summary>
public sealed class RenameItemMigration : UserDataMigration
{
    public RenameItemMigration(string key, string oldId, string newId) : base(key)
    {
        OldId = oldId;
        NewId = newId;
    }

    public string OldId { get; }
    public string NewId { get; }

    public override void Run(SecuredData data)
    {
        var amount = data.GetItemAmount(OldId);
        if (amount <= 0) return;
        data.SetItemAmount(NewId, amount);
        data.RemoveItem(OldId);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Migration] Moved {0}x '{1}' -> '{2}'", amount, OldId, NewId));
    }
}
