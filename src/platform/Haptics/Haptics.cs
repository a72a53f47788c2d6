using Zembrook.Engine;

namespace Zembrook.Platform;

public enum HapticImpact { Light, Medium, Heavy, Selection, Success, Warning, Failure }

/// <summary>One vibration the game asked for, at real time <see cref="At"/> (seconds since start).</summary>
public readonly record struct HapticPulse(HapticImpact Impact, double At);

/// <summary>
/// The phone's vibration: light and medium impacts (and the other kinds), a variant gated by a cooldown, and a global
/// switch. The desktop has no motor, so every pulse is recorded instead (the last 256), which is what tests read.
/// </summary>
public static class Haptics
{
    private const int Kept = 256;
    private static readonly Queue<HapticPulse> s_pulses = new();
    private static double s_lastGated = double.NegativeInfinity;

    /// <summary>Off: nothing vibrates and nothing is recorded (the player's vibration setting).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Pulses generated so far, oldest first.</summary>
    public static IReadOnlyCollection<HapticPulse> Pulses => s_pulses;

    public static int Count(HapticImpact impact) => s_pulses.Count(p => p.Impact == impact);

    public static void Light() => Generate(HapticImpact.Light);
    public static void Medium() => Generate(HapticImpact.Medium);

    /// <summary>Generates the impact when enabled; true when it did.</summary>
    public static bool Generate(HapticImpact impact)
    {
        if (!Enabled) return false;
        s_pulses.Enqueue(new HapticPulse(impact, Now));
        while (s_pulses.Count > Kept) s_pulses.Dequeue();
        return true;
    }

    /// <summary>
    /// Generates the impact only when at least <paramref name="cooldownSeconds"/> of real time have passed since the last
    /// pulse this gate let through (whatever its kind); true when it did.
    /// </summary>
    public static bool GenerateWithCooldown(HapticImpact impact, float cooldownSeconds)
    {
        if (!Enabled) return false;
        var now = Now;
        if (now - s_lastGated < cooldownSeconds) return false;
        s_lastGated = now;
        return Generate(impact);
    }

    /// <summary>Forgets the pulses and the cooldown; switches haptics back on (tests).</summary>
    public static void Reset()
    {
        s_pulses.Clear();
        s_lastGated = double.NegativeInfinity;
        Enabled = true;
    }

    private static double Now => Time.RealtimeSinceStartupAsDouble;
}
