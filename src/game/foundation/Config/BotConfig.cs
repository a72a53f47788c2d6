namespace Zembrook.Foundation;

/// <summary>The kind of bot driving a rival hole.</summary>
public enum BotType
{
    Dumb = 0,
    Smart = 1,
}

/// <summary>One bot of a map: its kind and the experience it gains per second on its own.</summary>
[Serializable]
public sealed class BotConfig
{
    public BotType BotType = BotType.Dumb;
    public float XpGainPerSecond;
}
