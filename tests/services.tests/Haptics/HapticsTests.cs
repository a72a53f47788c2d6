/*
 * Checks that impacts are recorded as pulses, that the cooldown gate runs on real time and that
 * the switch silences direct and gated calls alike; Haptics keeps static state, so the test resets
 * it first.
 */
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Tests;

public sealed class HapticsTests
{
    [Fact]
    public void Impacts_are_recorded_gated_by_cooldown_and_silenced_by_the_switch()
    {
        using var host = new HeadlessHost();
        Haptics.Reset();
        host.Step();
        Haptics.Light();
        Haptics.Medium();
        Assert.Equal([HapticImpact.Light, HapticImpact.Medium], Haptics.Pulses.Select(p => p.Impact));

        // the gate lets one through per cooldown of real time, also while the game is paused
        Time.TimeScale = 0f;
        // The direct Light call above did not start the cooldown, so this first gated call passes.
        Assert.True(Haptics.GenerateWithCooldown(HapticImpact.Light, 0.1f));
        host.RunFrames(3); // 0.05 s
        Assert.False(Haptics.GenerateWithCooldown(HapticImpact.Light, 0.1f));
        // Seven frames after the last pulse make about 0.117 s, past the 0.1 s cooldown.
        host.RunFrames(4);
        Assert.True(Haptics.GenerateWithCooldown(HapticImpact.Light, 0.1f));
        Assert.Equal(3, Haptics.Count(HapticImpact.Light));

        Haptics.Enabled = false;
        host.RunFrames(10);
        Assert.False(Haptics.GenerateWithCooldown(HapticImpact.Light, 0.1f));
        Haptics.Medium();
        Assert.Equal(4, Haptics.Pulses.Count);
        Haptics.Reset();
        Assert.True(Haptics.Enabled);
        Assert.Empty(Haptics.Pulses);
    }
}
