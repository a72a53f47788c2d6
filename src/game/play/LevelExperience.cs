using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// The player's experience in the level, held in this one place (the level's controller owns it): the player's hole
/// records what its entity gained, split into the map's blocks (in map units) and eaten bots; the win rules, the
/// HUD's bar and the result read it here. Each change is announced with its new total, so the floating numbers, the
/// stars and the bar follow it.
/// </summary>
public sealed class LevelExperience
{
    /// <summary>Block experience in map units, summed over the level.</summary>
    public float Blocks { get; internal set; }
    /// <summary>Experience from eaten bots, summed over the level.</summary>
    public float FromBots { get; internal set; }
    /// <summary>Every gain as the hole counts it (multiplier included): what the floating numbers show.</summary>
    public float ScoreGain { get; private set; }

    public void Reset() => Blocks = FromBots = ScoreGain = 0f;

    /// <summary>One sync's gain: the whole gain, the part of it from bots, and the block part in map units.</summary>
    public void Record(float gain, float fromBots, float blocks)
    {
        if (gain > 0f)
        {
            ScoreGain += gain;
            EventDispatch.Dispatch(GameEvents.ScoreGainUpdated, ScoreGain);
        }
        if (fromBots > 0f)
        {
            FromBots += fromBots;
            EventDispatch.Dispatch(GameEvents.BotExpCollected, FromBots);
        }
        if (blocks > 0f)
        {
            Blocks += blocks;
            EventDispatch.Dispatch(GameEvents.ExpCollected, Blocks);
        }
    }
}
