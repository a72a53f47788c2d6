using System.Globalization;
using Zembrook.Engine;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>
/// The level's countdown: the time left, the freeze that holds it (the freeze booster) and the warning and critical
/// alarms, each raised once until the clock is given more time. Every tick reports the time left through
/// <see cref="GameEvents.TimeUpdated"/>.
/// </summary>
public sealed class LevelCountdown
{
    public float WarningThreshold { get; set; } = 30f;
    public float CriticalThreshold { get; set; } = 10f;

    public float Remaining { get; internal set; }
    public float Total { get; internal set; }
    public float FreezeRemaining { get; private set; }
    public bool IsFrozen => FreezeRemaining > 0f;
    public bool IsWarningTriggered { get; private set; }
    public bool IsCriticalTriggered { get; private set; }

    /// <summary>A full clock of the given seconds, unfrozen, its alarms armed.</summary>
    public void Start(float seconds)
    {
        IsWarningTriggered = IsCriticalTriggered = false;
        Remaining = Total = seconds;
        FreezeRemaining = 0f;
    }

    /// <summary>One frame of play; true when the time has just run out.</summary>
    public bool Tick(float dt)
    {
        if (FreezeRemaining > 0f)
        {
            FreezeRemaining = MathF.Max(0f, FreezeRemaining - dt);
            EventDispatch.Dispatch(GameEvents.TimeUpdated, Remaining);
            return false;
        }
        if (!(Remaining > 0f)) return false;
        Remaining = MathF.Max(0f, Remaining - dt);
        EventDispatch.Dispatch(GameEvents.TimeUpdated, Remaining);
        if (!IsWarningTriggered && Remaining <= WarningThreshold)
        {
            IsWarningTriggered = true;
            EventDispatch.Dispatch(GameEvents.TimeWarning, Remaining);
        }
        if (!IsCriticalTriggered && Remaining <= CriticalThreshold)
        {
            IsCriticalTriggered = true;
            EventDispatch.Dispatch(GameEvents.TimeCritical, Remaining);
        }
        return Remaining <= 0f;
    }

    /// <summary>More time on the clock: the alarms arm again (the caller reports the new time when its state allows).</summary>
    public void Extend(float seconds)
    {
        Remaining += seconds;
        IsWarningTriggered = IsCriticalTriggered = false;
        EventDispatch.Dispatch(GameEvents.TimeWarningCleared);
        EventDispatch.Dispatch(GameEvents.TimeCriticalCleared);
    }

    /// <summary>Holds the clock for the given seconds; a shorter freeze never cuts a longer one short.</summary>
    public void Freeze(float seconds)
    {
        FreezeRemaining = MathF.Max(FreezeRemaining, seconds);
        Log.Info($"[GameplayController] Timer frozen for {seconds.ToString(CultureInfo.InvariantCulture)}s.");
    }

    /// <summary>The time left as mm:ss.</summary>
    public string Formatted()
    {
        int minutes = (int)(Remaining / 60f);
        int seconds = (int)(Remaining % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
